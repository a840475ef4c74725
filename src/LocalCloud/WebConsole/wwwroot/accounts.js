// Accounts: list and search, disable and enable, delete, revoke refresh tokens, and the out-of-band messages.
import { $, el, api, confirmButton } from './console.js';

let searchTimer = 0;

function error(text) { $('#accounts-error').textContent = text; }

async function act(uid, action) {
  error('');
  try {
    if (action === 'delete') await api('accounts/' + encodeURIComponent(uid), { method: 'DELETE' });
    else await api(`accounts/${encodeURIComponent(uid)}/${action}`, { method: 'POST' });
  } catch (e) {
    error(e.message);
  }
  await load();
}

const two = n => String(n).padStart(2, '0');
// Local time, short and sortable: 2026-12-24 23:05.
const when = ms => {
  if (!ms) return '—';
  const d = new Date(ms);
  return `${d.getFullYear()}-${two(d.getMonth() + 1)}-${two(d.getDate())} ${two(d.getHours())}:${two(d.getMinutes())}`;
};

function row(a) {
  const created = new Date(a.createdMs);
  return el('tr', { 'data-uid': a.uid },
    el('td', { textContent: a.email ?? '(anonymous)' }),
    el('td', {}, el('code', { textContent: a.uid })),
    el('td', { textContent: a.displayName ?? '' }),
    el('td', { textContent: a.provider }),
    el('td', { textContent: when(a.createdMs), title: created.toISOString() }),
    el('td', { textContent: when(a.lastLoginMs) }),
    el('td', {}, el('span', { class: 'badge' + (a.disabled ? ' off' : ''), textContent: a.disabled ? 'disabled' : 'active' }),
      a.validSinceMs ? el('div', { class: 'revoked', textContent: 'sessions revoked ' + when(a.validSinceMs) }) : null),
    el('td', { class: 'tools-cell' }, el('div', { class: 'row-actions' },
      el('button', { type: 'button', class: 'small quiet ' + (a.disabled ? 'enable' : 'disable'),
        textContent: a.disabled ? 'Enable' : 'Disable', onclick: () => act(a.uid, a.disabled ? 'enable' : 'disable') }),
      el('button', { type: 'button', class: 'small quiet revoke', textContent: 'Revoke sessions',
        title: 'Revoke every refresh token: signed-in devices must sign in again within the hour',
        onclick: () => act(a.uid, 'revoke') }),
      a.email ? el('button', { type: 'button', class: 'small quiet reset', textContent: 'Send reset',
        title: 'Send a password-reset message; it appears below', onclick: () => act(a.uid, 'reset') }) : null,
      confirmButton('Delete', () => act(a.uid, 'delete'), 'danger small delete'))));
}

async function load() {
  const q = $('#account-search').value.trim();
  try {
    const answer = await api('accounts?q=' + encodeURIComponent(q));
    const body = $('#accounts tbody');
    body.replaceChildren(...answer.accounts.map(row));
    if (!answer.accounts.length) body.append(el('tr', {}, el('td', { colSpan: 8, class: 'status', textContent: q ? 'No account matches.' : 'No accounts yet.' })));
    const shown = answer.accounts.length;
    $('#accounts-count').textContent = q ? `${shown} of ${answer.total} match` : `${answer.total} account${answer.total === 1 ? '' : 's'}` +
      (shown < answer.total ? ` (first ${shown} shown)` : '');
  } catch (e) {
    error(e.message);
  }
  try {
    const { messages } = await api('messages');
    const list = $('#messages');
    list.replaceChildren(...messages.map(m => el('li', {},
      el('b', { textContent: m.kind }), ' to ', el('span', { textContent: m.email }), ' at ', when(m.createdMs),
      m.expiresMs < Date.now() ? ' (expired)' : '', el('br'),
      el('a', { href: m.link, target: '_blank', rel: 'noreferrer', textContent: m.link }))));
    if (!messages.length) list.append(el('li', { class: 'none', textContent: 'None sent.' }));
  } catch (e) {
    error(e.message);
  }
}

export const accountsPage = {
  show() {
    if (!this.wired) {
      this.wired = true;
      $('#account-search').addEventListener('input', () => { clearTimeout(searchTimer); searchTimer = setTimeout(load, 200); });
    }
    load();
  },
};
