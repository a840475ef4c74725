// Health: small live charts of the counters the server reports, sampled once a second while signed in.
import { $, api, formatBytes } from './console.js';

const Samples = 120;
const series = { writes: [], streams: [], queued: [], storage: [] };
let timer = 0;
let visible = false;

// The server keeps one sample a second; the charts are drawn from its history, so they show the recent past at once.
function fromHistory(history) {
  series.writes = [];
  for (let i = 1; i < history.length; i++) {
    const [ms, writes] = history[i], [lastMs, lastWrites] = history[i - 1];
    series.writes.push(ms > lastMs ? Math.max(0, (writes - lastWrites) * 1000 / (ms - lastMs)) : 0);
  }
  const tail = history.slice(1);
  series.streams = tail.map(h => h[2]);
  series.queued = tail.map(h => h[3]);
  series.storage = tail.map(h => h[4] ?? 0);
}

function formatUptime(ms) {
  const s = Math.floor(ms / 1000);
  const d = Math.floor(s / 86400), h = Math.floor(s / 3600) % 24, m = Math.floor(s / 60) % 60;
  return (d ? d + ' d ' : '') + (d || h ? h + ' h ' : '') + m + ' min ' + (s % 60) + ' s';
}

function draw(canvas, values, format) {
  const ratio = window.devicePixelRatio || 1;
  const width = canvas.clientWidth, height = canvas.clientHeight;
  if (!width || !height) return;
  canvas.width = Math.round(width * ratio);
  canvas.height = Math.round(height * ratio);
  const g = canvas.getContext('2d');
  g.scale(ratio, ratio);
  g.clearRect(0, 0, width, height);
  const max = Math.max(1, ...values.filter(v => v != null));
  const top = 14, bottom = height - 4;
  const y = v => bottom - (v / max) * (bottom - top);
  const x = i => width - (values.length - 1 - i) * (width / (Samples - 1));
  g.strokeStyle = '#e4e7ee';
  g.lineWidth = 1;
  for (const f of [0, 0.5, 1]) { g.beginPath(); g.moveTo(0, y(max * f) + 0.5); g.lineTo(width, y(max * f) + 0.5); g.stroke(); }
  g.fillStyle = '#667085';
  g.font = '11px system-ui, sans-serif';
  g.fillText(format(max), 2, 11);
  if (values.length < 2) return;
  g.beginPath();
  values.forEach((v, i) => (i ? g.lineTo(x(i), y(v ?? 0)) : g.moveTo(x(i), y(v ?? 0))));
  g.strokeStyle = '#2f6fde';
  g.lineWidth = 2;
  g.stroke();
  g.lineTo(x(values.length - 1), bottom);
  g.lineTo(x(0), bottom);
  g.closePath();
  g.fillStyle = 'rgba(47, 111, 222, 0.12)';
  g.fill();
}

function redraw() {
  if (!visible) return;
  const count = v => String(Math.round(v));
  draw($('#c-writes'), series.writes, v => v.toFixed(v < 10 ? 1 : 0));
  draw($('#c-streams'), series.streams, count);
  draw($('#c-queued'), series.queued, formatBytes);
  draw($('#c-storage'), series.storage, formatBytes);
}

async function sample() {
  let h;
  try {
    h = await api('health');
  } catch {
    return;
  }
  fromHistory(h.history);
  const rate = series.writes.at(-1) ?? 0;
  $('#h-writes').textContent = rate.toFixed(1);
  $('#h-streams').textContent = String(h.openStreams);
  $('#h-queued').textContent = formatBytes(h.queuedBytes);
  $('#h-storage').textContent = h.storageBytes == null ? 'in memory' : formatBytes(h.storageBytes);
  $('#h-uptime').textContent = formatUptime(h.uptimeMs);
  $('#h-location').textContent = h.storage;
  $('#h-slots').textContent = `${h.hotSlots} (${h.coldSlots} on disk only)`;
  if (visible) {
    const log = $('#log');
    const atEnd = log.scrollTop + log.clientHeight >= log.scrollHeight - 4;
    log.textContent = h.log.map(l => new Date(l.ms).toLocaleTimeString() + '  ' + l.line).join('\n') || '(nothing logged yet)';
    if (atEnd) log.scrollTop = log.scrollHeight;
  }
  redraw();
}

export const healthPage = {
  // Polled only while the page is shown: the server keeps the history meanwhile.
  show() {
    visible = true;
    if (!this.wired) { this.wired = true; window.addEventListener('resize', redraw); }
    sample();
    if (!timer) timer = setInterval(sample, 1000);
  },
  hide() { visible = false; clearInterval(timer); timer = 0; },
  stop() { this.hide(); },
};
