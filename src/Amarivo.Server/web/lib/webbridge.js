/*
 * WebBridge: the pages' side of the app's bridge.
 *
 * A call is the JSON text {"dest": ..., "id": ..., "params": {...}} handed to the channel the app provides
 * (window.VexaBridge.postMessage). The app answers calls whose destination returns something by evaluating
 * WebBridge.notifyToWeb('{"bridge":"1.1","result":{...},"id":"<id>"}'), which resolves the call's promise.
 * Without the app (a plain browser) nothing is sent: calls resolve with the fallback given, or stay pending.
 * The app percent-decodes every text it receives, so a literal '%' is sent as %25.
 */
(function (global) {
  'use strict';

  var pending = {};
  var nextId = 1;

  function channel() {
    var bridge = global.VexaBridge;
    return bridge && typeof bridge.postMessage === 'function' ? bridge : null;
  }

  function frame(message) {
    return JSON.stringify(message).replace(/%/g, '%25');
  }

  function post(message) {
    var ch = channel();
    if (!ch) return false;
    ch.postMessage(frame(message));
    return true;
  }

  var WebBridge = {
    version: '1.1',

    /** True when the page runs inside the app. */
    isAvailable: function () {
      return channel() !== null;
    },

    /**
     * Calls a destination and returns a promise of its result object.
     * options.fallback: the result to resolve with when there is no app, or when options.timeout (ms) passes.
     */
    call: function (dest, params, options) {
      var id = String(nextId++);
      var hasFallback = !!options && Object.prototype.hasOwnProperty.call(options, 'fallback');
      return new Promise(function (resolve, reject) {
        if (!channel()) {
          if (hasFallback) resolve(options.fallback);
          return;
        }
        pending[id] = { resolve: resolve, reject: reject };
        if (options && options.timeout > 0) {
          setTimeout(function () {
            if (!pending[id]) return;
            delete pending[id];
            if (hasFallback) resolve(options.fallback);
            else reject(new Error('bridge call ' + dest + ' timed out'));
          }, options.timeout);
        }
        try {
          post({ dest: dest, id: id, params: params || {} });
        } catch (e) {
          delete pending[id];
          reject(e);
        }
      });
    },

    /** Sends a call whose destination answers nothing (sound, clipboard). Returns whether it was sent. */
    send: function (dest, params) {
      try {
        return post({ dest: dest, id: String(nextId++), params: params || {} });
      } catch (e) {
        return false;
      }
    },

    /** Reports a page-side failure to the app (logged there). */
    reportError: function (code, message) {
      try {
        return post({ code: code, message: String(message) });
      } catch (e) {
        return false;
      }
    },

    /** Entry point of the app's answers: resolves the call with the answer's id. Returns whether one matched. */
    notifyToWeb: function (text) {
      var answer;
      try {
        answer = typeof text === 'string' ? JSON.parse(text) : text;
      } catch (e) {
        return false;
      }
      if (!answer || answer.id === undefined || answer.id === null) return false;
      var key = String(answer.id);
      var call = pending[key];
      if (!call) return false;
      delete pending[key];
      call.resolve(answer.result && typeof answer.result === 'object' ? answer.result : {});
      return true;
    },

    /** Number of calls still waiting for an answer. */
    pendingCount: function () {
      return Object.keys(pending).length;
    }
  };

  global.WebBridge = WebBridge;
  if (global.document && global.document.documentElement) {
    global.document.documentElement.setAttribute('data-bridge', WebBridge.version);
  }
}(window));
