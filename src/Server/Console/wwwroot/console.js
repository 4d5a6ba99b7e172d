// The UTC time beside the local start field, as the operator types it.
function showUtc(input) {
  const target = document.querySelector(input.dataset.utc);
  if (!target) return;
  const t = new Date(input.value);
  target.textContent = isNaN(t) ? '' : t.toISOString().slice(0, 16).replace('T', ' ') + ' UTC';
}
document.addEventListener('input', (e) => { if (e.target.dataset && e.target.dataset.utc) showUtc(e.target); });
// A session that ended while the page was open: back to the sign-in.
document.addEventListener('htmx:sseMessage', (e) => { if (e.detail.type === 'signedout') window.location = '/signin'; });
