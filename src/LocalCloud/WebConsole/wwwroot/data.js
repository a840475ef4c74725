// Data: the live tree below a watched path. One stream (the same server-sent events any client reads, over fetch so
// the admin token can go in a header) keeps a local copy; only expanded nodes are drawn.
import { $, el, request, restUrl, confirmButton } from './console.js';

let watchPath = '/';
let cache = null;
let expanded = new Set(['/']);
let changed = new Set();
let editing = null;          // { path, kind: 'edit' | 'add', text, key }
let abort = null;
let retryMs = 1000;
let renderTimer = 0;
let drawn = new Map();        // path -> li of the last render, reused where nothing changed
let redrawAll = true;

const keysOf = path => path.split('/').filter(k => k !== '');
const join = (path, key) => (path === '/' ? '' : path) + '/' + key;

// The server's key order: integer keys numerically first, then the rest by code point.
function compareKeys(a, b) {
  const ia = /^-?\d+$/.test(a), ib = /^-?\d+$/.test(b);
  if (ia && ib) return Number(a) - Number(b);
  if (ia !== ib) return ia ? -1 : 1;
  return a < b ? -1 : a > b ? 1 : 0;
}

// Arrays arrive for index-keyed nodes; the tree keeps every node as an object so paths address them alike.
function normalize(value) {
  if (Array.isArray(value)) {
    const o = {};
    value.forEach((v, i) => { if (v !== null) o[i] = normalize(v); });
    return Object.keys(o).length ? o : null;
  }
  if (value && typeof value === 'object') {
    const o = {};
    for (const [k, v] of Object.entries(value)) { const n = normalize(v); if (n !== null) o[k] = n; }
    return Object.keys(o).length ? o : null;
  }
  return value;
}

function setAt(keys, value) {
  if (keys.length === 0) { cache = value; return; }
  if (cache === null || typeof cache !== 'object') cache = {};
  const trail = [cache];
  let node = cache;
  for (const k of keys.slice(0, -1)) {
    if (node[k] === null || typeof node[k] !== 'object') node[k] = {};
    node = node[k];
    trail.push(node);
  }
  const last = keys[keys.length - 1];
  if (value === null) delete node[last]; else node[last] = value;
  // Parents left empty vanish, as on the server.
  for (let i = trail.length - 1; i >= 0; i--) {
    if (Object.keys(trail[i]).length) break;
    if (i === 0) cache = null; else delete trail[i - 1][keys[i - 1]];
  }
}

function apply(event, data) {
  if (event !== 'put' && event !== 'patch') return;
  const base = keysOf(data.path);
  const abs = p => join(watchPath, p.join('/')).replace(/\/$/, '') || '/';
  if (event === 'put') { setAt(base, normalize(data.data)); changed.add(abs(base)); }
  else for (const [k, v] of Object.entries(data.data || {})) { setAt([...base, ...keysOf(k)], normalize(v)); changed.add(abs([...base, ...keysOf(k)])); }
  scheduleRender();
}

function status(text) { $('#data-status').textContent = text; }
function error(text) { $('#data-error').textContent = text; }

async function connect() {
  abort?.abort();
  const ctrl = new AbortController();
  abort = ctrl;
  status('connecting…');
  try {
    const response = await request(restUrl(watchPath), { headers: { Accept: 'text/event-stream' }, signal: ctrl.signal });
    if (!response.ok) {
      const body = await response.json().catch(() => ({}));
      error(`Cannot watch ${watchPath}: ${body.error || response.status}`);
      // A refused path stays refused; only a server in trouble is worth asking again.
      if (response.status < 500) { status('stopped'); return; }
    } else {
      error('');
      retryMs = 1000;
      status('live');
      const reader = response.body.pipeThrough(new TextDecoderStream()).getReader();
      let buffer = '';
      for (;;) {
        const { value, done } = await reader.read();
        if (done) break;
        buffer += value;
        let end;
        while ((end = buffer.indexOf('\n\n')) >= 0) {
          const frame = buffer.slice(0, end);
          buffer = buffer.slice(end + 2);
          let event = '', data = '';
          for (const line of frame.split('\n')) {
            if (line.startsWith(':')) continue;
            const colon = line.indexOf(':');
            const field = colon < 0 ? line : line.slice(0, colon);
            const text = colon < 0 ? '' : line.slice(colon + 1).replace(/^ /, '');
            if (field === 'event') event = text; else if (field === 'data') data += text;
          }
          if (event === 'cancel' || event === 'auth_revoked') break;
          try { apply(event, JSON.parse(data)); } catch { /* a frame we cannot read: the next put at "/" repairs the copy */ }
        }
      }
    }
  } catch {
    // Dropped connection or aborted; handled below.
  }
  if (ctrl.signal.aborted) return;
  status(`reconnecting in ${Math.round(retryMs / 1000)} s…`);
  setTimeout(() => { if (abort === ctrl) connect(); }, retryMs);
  retryMs = Math.min(retryMs * 2, 15000);
}

// A node is drawn again when a change touched it, something below it or above it; the rest keep their elements, so
// a row under the pointer survives a write elsewhere in the tree.
function touched(path) {
  if (redrawAll) return true;
  const prefix = path === '/' ? '/' : path + '/';
  for (const c of changed) if (c === path || c.startsWith(prefix) || path.startsWith(c === '/' ? '/' : c + '/')) return true;
  return false;
}

function mark(path) { changed.add(path); scheduleRender(); }

function scheduleRender() {
  if (!renderTimer) renderTimer = setTimeout(() => { renderTimer = 0; render(); }, 30);
}

function describe(value) {
  if (value !== null && typeof value === 'object') {
    const n = Object.keys(value).length;
    return el('span', { class: 'value summary', textContent: `{${n} ${n === 1 ? 'child' : 'children'}}` });
  }
  const text = JSON.stringify(value);
  return el('span', { class: 'value' + (typeof value === 'string' ? ' string' : ''), textContent: text });
}

async function write(method, path, value) {
  error('');
  const init = { method, headers: { 'Content-Type': 'application/json' } };
  if (value !== undefined) init.body = JSON.stringify(value);
  const response = await request(restUrl(path), init).catch(() => null);
  if (!response) { error('The local cloud cannot be reached.'); return false; }
  if (!response.ok) {
    const body = await response.json().catch(() => ({}));
    error(`${method} ${path} failed: ${body.error || response.status}`);
    return false;
  }
  return true;
}

// Operators type JSON; anything that is not JSON is meant as text.
function parseValue(text) {
  try { return JSON.parse(text); } catch { return text; }
}

async function exportJson(path) {
  const response = await request(restUrl(path, '?print=pretty')).catch(() => null);
  if (!response?.ok) { error(`Export of ${path} failed.`); return; }
  const blob = new Blob([await response.text()], { type: 'application/json' });
  const a = el('a', { href: URL.createObjectURL(blob), download: (keysOf(path).join('-') || 'root') + '.json' });
  document.body.append(a);
  a.click();
  a.remove();
  setTimeout(() => URL.revokeObjectURL(a.href), 10000);
}

function stopEditing() { if (editing) { changed.add(editing.path); editing = null; } }

function editor(path, kind) {
  const e = editing;
  const value = el('input', { class: 'edit-input', value: e.text, spellcheck: false, placeholder: 'value (JSON)',
    oninput: () => { e.text = value.value; } });
  const key = kind === 'add' ? el('input', { class: 'key-input', value: e.key, spellcheck: false, placeholder: 'key (empty: push id)',
    oninput: () => { e.key = key.value; } }) : null;
  const save = async () => {
    const ok = kind === 'edit' ? await write('PUT', path, parseValue(e.text))
      : e.key.trim() === '' ? await write('POST', path, parseValue(e.text))
      : await write('PUT', join(path, e.key.trim()), parseValue(e.text));
    if (ok) { editing = null; mark(path); }
  };
  const keydown = ev => {
    if (ev.key === 'Enter') { ev.preventDefault(); save(); }
    if (ev.key === 'Escape') { editing = null; mark(path); }
  };
  value.addEventListener('keydown', keydown);
  key?.addEventListener('keydown', keydown);
  const form = el('span', { class: 'inline' }, key, value,
    el('button', { type: 'button', class: 'small save', textContent: 'Save', onclick: save }),
    el('button', { type: 'button', class: 'small quiet', textContent: 'Cancel', onclick: () => { editing = null; mark(path); } }));
  setTimeout(() => (key && !e.key ? key : value).focus(), 0);
  return form;
}

function node(path, key, value) {
  if (!touched(path) && drawn.has(path)) { next.set(path, drawn.get(path)); keepDrawn(path); return drawn.get(path); }
  const isObject = value !== null && typeof value === 'object';
  const open = isObject && expanded.has(path);
  const toggle = () => { if (!isObject) return; open ? expanded.delete(path) : expanded.add(path); mark(path); };
  const row = el('div', { class: 'row' + (changed.has(path) && !redrawAll ? ' flash' : '') },
    el('span', { class: 'toggle', textContent: isObject ? (open ? '▾' : '▸') : '', onclick: toggle }),
    el('span', { class: 'key', textContent: key, onclick: toggle }));
  const li = el('li', { class: 'node', 'data-path': path }, row);

  if (editing?.path === path && editing.kind === 'edit') { row.classList.add('editing'); row.append(editor(path, 'edit')); }
  else row.append(describe(value));

  const tools = el('span', { class: 'tools' },
    el('button', { type: 'button', class: 'small quiet edit', textContent: 'Edit',
      onclick: () => { stopEditing(); editing = { path, kind: 'edit', text: JSON.stringify(value), key: '' }; mark(path); } }),
    el('button', { type: 'button', class: 'small quiet add', textContent: 'Add',
      onclick: () => { stopEditing(); editing = { path, kind: 'add', text: '', key: '' }; expanded.add(path); mark(path); } }),
    isObject ? el('button', { type: 'button', class: 'small quiet export', textContent: 'Export', onclick: () => exportJson(path) }) : null,
    value !== null ? confirmButton('Delete', () => write('DELETE', path), 'danger small delete') : null);
  row.append(tools);

  if (open || (editing?.path === path && editing.kind === 'add')) {
    const children = el('ul');
    if (editing?.path === path && editing.kind === 'add') children.append(el('li', { class: 'node adding' }, el('div', { class: 'row editing' }, editor(path, 'add'))));
    if (isObject) for (const k of Object.keys(value).sort(compareKeys)) children.append(node(join(path, k), k, value[k]));
    li.append(children);
  }
  next.set(path, li);
  return li;
}

// A reused element keeps its drawn descendants too.
function keepDrawn(path) {
  const prefix = path === '/' ? '/' : path + '/';
  for (const [p, li] of drawn) if (p.startsWith(prefix)) next.set(p, li);
}

let next = new Map();

function render() {
  const tree = $('#tree');
  // Keep the scroll position: the tree is rebuilt from the copy on every change.
  const scroll = document.scrollingElement.scrollTop;
  next = new Map();
  const top = node(watchPath, watchPath === '/' ? '(root)' : keysOf(watchPath).at(-1), cache);
  if (tree.firstChild !== top) tree.replaceChildren(top);
  document.scrollingElement.scrollTop = scroll;
  drawn = next;
  changed = new Set();
  redrawAll = false;
}

function watch() {
  const wanted = '/' + keysOf($('#data-path').value).join('/');
  $('#data-path').value = wanted;
  if (wanted !== watchPath) { watchPath = wanted; expanded = new Set([wanted]); cache = null; editing = null; }
  redrawAll = true;
  render();
  connect();
}

export const dataPage = {
  show() {
    if (!this.wired) {
      this.wired = true;
      $('#data-watch').addEventListener('click', watch);
      $('#data-path').addEventListener('keydown', e => { if (e.key === 'Enter') watch(); });
    }
    if (!abort) watch();
  },
  // The stream stays open while other pages are shown, so the tree is current when the operator comes back.
  stop() { abort?.abort(); abort = null; cache = null; editing = null; expanded = new Set([watchPath]); redrawAll = true; },
};
