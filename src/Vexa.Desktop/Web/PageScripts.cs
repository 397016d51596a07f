namespace Vexa.Desktop.Web;

/// <summary>The script put into every new document of a web view page, before the page's own scripts run.</summary>
internal static class PageScripts
{
    public const string MessageBinding = "__vexaCall";
    public const string BridgeBinding = "__vexaBridge";

    /// <summary>
    /// Gives the page <c>Vexa.call(text)</c> and <c>VexaBridge.postMessage(json)</c>, and keeps every navigation
    /// in this tab: links, forms and <c>window.open</c> that would open another window navigate the top page
    /// instead, so they pass the app's navigation check like any other.
    /// </summary>
    public const string Source = """
        (function () {
          var send = window.__vexaCall, bridge = window.__vexaBridge;
          if (typeof send !== 'function' || typeof bridge !== 'function') return;
          function text(v) { return typeof v === 'string' ? v : String(v); }
          window.Vexa = { call: function (t) { send(text(t)); } };
          window.VexaBridge = { postMessage: function (json) { bridge(text(json)); } };

          function otherWindow(t) {
            if (!t) return false;
            var n = t.toLowerCase();
            if (n === '_self' || n === '_top' || n === '_parent') return false;
            try { if (n !== '_blank' && window.top.frames[t]) return false; } catch (e) { }
            return true;
          }
          function baseTarget() {
            var b = document.querySelector('base[target]');
            return b ? b.getAttribute('target') : '';
          }
          document.addEventListener('click', function (e) {
            var el = e.target && e.target.closest ? e.target.closest('a[href], area[href]') : null;
            if (el && otherWindow(el.getAttribute('target') || baseTarget())) el.setAttribute('target', '_top');
          }, true);
          function sameTabForm(form, submitter) {
            if (submitter && submitter.hasAttribute && submitter.hasAttribute('formtarget')
                && otherWindow(submitter.getAttribute('formtarget'))) submitter.setAttribute('formtarget', '_top');
            if (otherWindow(form.getAttribute('target') || baseTarget())) form.setAttribute('target', '_top');
          }
          document.addEventListener('submit', function (e) { sameTabForm(e.target, e.submitter); }, true);
          var submit = HTMLFormElement.prototype.submit;
          HTMLFormElement.prototype.submit = function () { sameTabForm(this, null); return submit.call(this); };
          window.open = function (url) {
            if (url !== undefined && url !== null && String(url) !== '') {
              var href = new URL(String(url), document.baseURI).href;
              window.top.location.href = href;
            }
            return window.top;
          };
        })();
        """;
}
