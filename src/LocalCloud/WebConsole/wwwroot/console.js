// The console's shell: sign-in, the admin token kept in this tab's sessionStorage, page switching.
// The token only ever travels in the Authorization header, never in a URL.
import { dataPage } from './data.js';
import { accountsPage } from './accounts.js';
import { rulesPage } from './rules.js';
import { healthPage } from './health.js';

const TokenKey = 'localcloud.adminToken';
const pages = { data: dataPage, accounts: accountsPage, rules: rulesPage, health: healthPage };
let current = null;

export const $ = (selector, root = document) => root.querySelector(selector);

export function el(tag, props = {}, ...children) {
  const node = document.createElement(tag);
  for (const [name, value] of Object.entries(props)) {
    if (name === 'class') node.className = value;
    else if (name.startsWith('on')) node.addEventListener(name.slice(2), value);
    else if (name in node) node[name] = value;
    else node.setAttribute(name, value);
  }
  for (const child of children) if (child != null) node.append(child);
  return node;
}

export function token() { return sessionStorage.getItem(TokenKey); }

/** A request with the admin token; a refused token signs the page out. */
export async function request(url, init = {}) {
  const headers = new Headers(init.headers || {});
  headers.set('Authorization', 'Bearer ' + token());
  const response = await fetch(url, { ...init, headers, cache: 'no-store', credentials: 'omit' });
  if (response.status === 401 && url.startsWith('api/')) signOut('Signed out: the admin token was refused.');
  return response;
}

/** A console request whose answer is JSON; throws with the server's error text. */
export async function api(path, init = {}) {
  const response = await request('api/' + path, init);
  const body = await response.json().catch(() => ({}));
  if (!response.ok) throw new Error(body.error || `The server answered ${response.status}.`);
  return body;
}

/** The database REST address of a tree path ("/a/b" -> "/a/b.json"), each key escaped. */
export function restUrl(path, query = '') {
  const keys = path.split('/').filter(k => k !== '');
  return '/' + keys.map(encodeURIComponent).join('/') + '.json' + query;
}

/** A button that needs a second click within a few seconds, for things that cannot be undone. */
export function confirmButton(label, onConfirm, cls = 'danger small') {
  let timer = 0;
  const button = el('button', { type: 'button', class: cls, textContent: label });
  button.addEventListener('click', () => {
    if (!button.classList.contains('armed')) {
      button.classList.add('armed');
      button.textContent = 'Sure?';
      timer = setTimeout(() => { button.classList.remove('armed'); button.textContent = label; }, 4000);
      return;
    }
    clearTimeout(timer);
    onConfirm();
  });
  return button;
}

export function formatBytes(n) {
  if (n == null) return '—';
  const units = ['B', 'KiB', 'MiB', 'GiB'];
  let i = 0;
  while (n >= 1024 && i < units.length - 1) { n /= 1024; i++; }
  return (i === 0 ? n : n.toFixed(1)) + ' ' + units[i];
}

function show(name) {
  if (!pages[name]) name = 'data';
  if (current === name) return;
  if (current) { pages[current].hide?.(); $('#page-' + current).hidden = true; }
  current = name;
  $('#page-' + name).hidden = false;
  for (const a of document.querySelectorAll('nav a')) a.classList.toggle('active', a.dataset.page === name);
  pages[name].show();
}

function enter(projectId) {
  $('#signin').hidden = true;
  $('#topbar').hidden = false;
  $('#project').textContent = projectId;
  show(location.hash.slice(1));
}

function signOut(message = '') {
  sessionStorage.removeItem(TokenKey);
  for (const page of Object.values(pages)) page.stop?.();
  if (current) $('#page-' + current).hidden = true;
  current = null;
  $('#topbar').hidden = true;
  $('#signin').hidden = false;
  $('#signin-error').textContent = message;
  $('#token').value = '';
  $('#token').focus();
}

async function signIn(candidate) {
  const response = await fetch('api/session', { headers: { Authorization: 'Bearer ' + candidate }, cache: 'no-store', credentials: 'omit' })
    .catch(() => null);
  if (!response) return { error: 'The local cloud cannot be reached.' };
  if (response.status === 401) return { error: 'That is not the admin token.' };
  if (!response.ok) return { error: `The local cloud answered ${response.status}.` };
  return { session: await response.json() };
}

document.addEventListener('DOMContentLoaded', async () => {
  $('#signin-form').addEventListener('submit', async event => {
    event.preventDefault();
    const candidate = $('#token').value;
    $('#signin-error').textContent = '';
    $('#signin-button').disabled = true;
    const { session, error } = await signIn(candidate);
    $('#signin-button').disabled = false;
    if (error) { $('#signin-error').textContent = error; $('#token').select(); return; }
    sessionStorage.setItem(TokenKey, candidate);
    $('#token').value = '';
    enter(session.projectId);
  });
  $('#signout').addEventListener('click', () => signOut());
  window.addEventListener('hashchange', () => { if (token()) show(location.hash.slice(1)); });

  const saved = token();
  if (saved) {
    const { session } = await signIn(saved);
    if (session) { enter(session.projectId); return; }
  }
  signOut();
});
