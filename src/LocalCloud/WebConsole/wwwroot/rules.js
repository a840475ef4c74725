// Rules: the file in force with its last load error, checking and loading a new text, and the simulator.
import { $, el, api, request } from './console.js';

function status(text) { $('#rules-status').textContent = text; }

async function load() {
  try {
    const { text, source, lastError } = await api('rules');
    $('#rules-text').value = pretty(text);
    $('#rules-source').textContent = source ? 'From ' + source : '';
    $('#rules-error').textContent = lastError ? 'The last load failed, so these rules stayed in force: ' + lastError : '';
  } catch (e) {
    $('#rules-error').textContent = e.message;
  }
  // Known uids help the simulator's user field.
  api('accounts').then(({ accounts }) => $('#sim-uids').replaceChildren(
    ...accounts.map(a => el('option', { value: a.uid, label: a.email ?? a.uid })))).catch(() => {});
}

// Rules files may hold comments, which JSON.parse refuses: those are shown as they stand.
function pretty(text) {
  try { return JSON.stringify(JSON.parse(text), null, 2); } catch { return text; }
}

async function check() {
  status('');
  const answer = await api('rules/check', { method: 'POST', body: $('#rules-text').value }).catch(e => ({ ok: false, error: e.message }));
  $('#rules-error').textContent = answer.ok ? '' : answer.error;
  status(answer.ok ? 'These rules load.' : '');
  return answer.ok;
}

async function replace() {
  if (!await check()) return;
  const response = await request('/.settings/rules.json', { method: 'PUT', body: $('#rules-text').value }).catch(() => null);
  if (response?.ok) { status('Loaded.'); load(); return; }
  const body = await response?.json().catch(() => ({}));
  $('#rules-error').textContent = body?.error || 'The rules could not be loaded.';
}

async function simulate(event) {
  event.preventDefault();
  const box = $('#sim-result');
  const ask = {
    operation: $('#sim-op').value,
    path: $('#sim-path').value,
    uid: $('#sim-uid').value,
    claims: $('#sim-claims').value,
    data: $('#sim-data').value,
  };
  box.hidden = false;
  try {
    const r = await api('rules/simulate', { method: 'POST', body: JSON.stringify(ask) });
    box.className = 'result ' + (r.allowed ? 'allowed' : 'denied');
    $('.verdict', box).textContent = (r.allowed ? 'Allowed' : 'Denied') + ` — ${r.operation} ${r.path}`;
    $('.who', box).textContent = r.auth ? `as ${r.auth.uid} (${r.auth.provider})` : 'signed out';
    $('.rule', box).textContent = r.rule ? `${r.reason} ${r.rule}` : r.reason;
    $('.expression', box).textContent = r.expression ?? '';
    $('.expression', box).hidden = !r.expression;
  } catch (e) {
    box.className = 'result denied';
    $('.verdict', box).textContent = 'Cannot simulate';
    $('.who', box).textContent = '';
    $('.rule', box).textContent = e.message;
    $('.expression', box).hidden = true;
  }
}

export const rulesPage = {
  show() {
    if (!this.wired) {
      this.wired = true;
      $('#rules-check').addEventListener('click', check);
      $('#rules-load').addEventListener('click', replace);
      $('#sim-form').addEventListener('submit', simulate);
      const op = $('#sim-op');
      const data = () => { $('#sim-data').disabled = !['set', 'update', 'push'].includes(op.value); };
      op.addEventListener('change', data);
      data();
    }
    load();
  },
};
