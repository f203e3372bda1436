// The planet page's viewer: says on the element when the planet is on screen or failed to load, and offers
// the page's link for copying where the browser lets a page write to the clipboard.
const viewer = document.getElementById('viewer');
if (viewer) {
  viewer.addEventListener('model-visibility', (event) => {
    if (event.detail.visible) viewer.dataset.state = 'shown';
  });
  viewer.addEventListener('error', () => {
    viewer.dataset.state = 'failed';
    const note = document.createElement('p');
    note.className = 'failed';
    note.textContent = 'The planet could not be shown. You can still download it below.';
    viewer.after(note);
  });
}

const copy = document.getElementById('copy-link');
const link = document.getElementById('link');
if (copy && link && navigator.clipboard) {
  copy.hidden = false;
  copy.addEventListener('click', async () => {
    try {
      await navigator.clipboard.writeText(link.value);
      copy.textContent = 'Copied';
    } catch {
      link.select();
      copy.textContent = 'Press Ctrl+C to copy';
    }
  });
}
