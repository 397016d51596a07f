/*
 * Supplies the JavaScript that ties a web page to the desktop app, together with the names of the
 * functions it calls to reach the app. Those functions must already exist on `window` when the
 * script runs: without the message and bridge functions it returns at once and installs nothing,
 * while the clipboard and cursor parts are each skipped on their own. Link and form handling
 * listens in the capture phase, rewriting targets to `_top` before the browser acts on them.
 * `form.submit()` raises no submit event, so the prototype method is wrapped too. The script
 * spells the names out itself, so a constant and `Source` must change together.
 */
namespace Vexa.Desktop.Web;

/// <summary>The script put into every new document of a web view page, before the page's own scripts run.</summary>
internal static class PageScripts
{
    /// <summary>
    /// The script takes this function from `window` once, at its start, and `Vexa.call` forwards to
    /// it. Anything that is not a string goes through `String()` first, so `Vexa.call(5)` sends
    /// "5".
    /// </summary>
    public const string MessageBinding = "__vexaCall";
    /// <summary>
    /// Reached through `VexaBridge.postMessage`, with the same conversion to text. An object is not
    /// serialised: `{a: 1}` would arrive as "[object Object]", so the page has to pass JSON text.
    /// </summary>
    public const string BridgeBinding = "__vexaBridge";
    /// <summary>
    /// Receives copied text when it is not empty. If the page cancelled the copy or cut event, the
    /// text is what it put in the event's clipboard data; otherwise it is the selection, read from
    /// the focused input or text area first. `__vexaPaste` exists only when this function does, and
    /// it inserts the text itself only if the page did not cancel the paste event.
    /// </summary>
    public const string ClipboardBinding = "__vexaClipboard";
    /// <summary>
    /// Receives "hand" or "default", and only on a change: moving from one link straight to another
    /// sends nothing. The state starts as not tappable, so the first message can only be "hand". A
    /// disabled element under the pointer counts as not tappable.
    /// </summary>
    public const string CursorBinding = "__vexaCursor";

    /// <summary>
    /// Gives the page <c>Vexa.call(text)</c> and <c>VexaBridge.postMessage(json)</c>, and keeps every navigation
    /// in this tab: links, forms and <c>window.open</c> that would open another window navigate the top page
    /// instead, so they pass the app's navigation check like any other. Text the page copies or cuts (keys,
    /// <c>execCommand('copy')</c>, <c>navigator.clipboard.writeText</c>) goes to the desktop clipboard, and
    /// <c>__vexaPaste(text)</c> pastes the desktop's text as the page's own paste would.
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
          var clip = window.__vexaClipboard;
          if (typeof clip === 'function') {
            function selected() {
              var a = document.activeElement;
              if (a && (a.tagName === 'INPUT' || a.tagName === 'TEXTAREA')) {
                try { if (typeof a.selectionStart === 'number') return a.value.substring(a.selectionStart, a.selectionEnd); } catch (e) { }
              }
              var s = window.getSelection();
              return s ? s.toString() : '';
            }
            // After the page's own handlers: one that filled the clipboard data itself is taken at its word.
            function copied(e) {
              var t = e.defaultPrevented && e.clipboardData ? e.clipboardData.getData('text/plain') : selected();
              if (t) clip(text(t));
            }
            window.addEventListener('copy', copied);
            window.addEventListener('cut', copied);
            if (navigator.clipboard) {
              navigator.clipboard.writeText = function (t) { clip(text(t)); return Promise.resolve(); };
            }
            Object.defineProperty(window, '__vexaPaste', { value: function (t) {
              var target = document.activeElement || document.body;
              var data = new DataTransfer();
              data.setData('text/plain', t);
              var e = new ClipboardEvent('paste', { clipboardData: data, bubbles: true, cancelable: true, composed: true });
              if (target.dispatchEvent(e)) document.execCommand('insertText', false, t);
            } });
          }
          // Whether the pointer is over something tappable, told only when it changes.
          var cursor = window.__vexaCursor, overTappable = false;
          var tappable = 'a[href],area[href],button,select,summary,label,[role=button],[role=link],[onclick],'
            + 'input[type=button],input[type=submit],input[type=reset],input[type=checkbox],input[type=radio],'
            + '.vexa_transition,.vexa_back,.vexa_open_app_setting';
          if (typeof cursor === 'function') {
            document.addEventListener('mouseover', function (e) {
              var el = e.target && e.target.nodeType === 1 ? e.target : null;
              var on = !!el && !el.disabled && (getComputedStyle(el).cursor === 'pointer' || !!(el.closest && el.closest(tappable)));
              if (on !== overTappable) { overTappable = on; cursor(on ? 'hand' : 'default'); }
            }, true);
          }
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
