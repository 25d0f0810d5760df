// Fetches this page again every few seconds and swaps in its boards, so the page never reloads.
(() => {
  const seconds = Number(document.body.dataset.refresh) || 30;
  async function refresh() {
    try {
      const reply = await fetch(location.pathname, { cache: "no-cache", headers: { Accept: "text/html" } });
      if (!reply.ok) {
        return;
      }
      const fresh = new DOMParser().parseFromString(await reply.text(), "text/html").getElementById("boards");
      const shown = document.getElementById("boards");
      if (fresh && shown) {
        shown.replaceWith(document.adoptNode(fresh));
      }
    } catch {
      // Offline for a moment: keep what is shown and try again next time.
    }
  }
  setInterval(refresh, seconds * 1000);
})();
