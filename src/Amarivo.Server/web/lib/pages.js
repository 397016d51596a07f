/*
 * Behaviour shared by the game's pages: messages to the app (Vexa.call), sounds through WebBridge (effects and
 * voices only while the player's settings keep them on),
 * the back buttons, and the small interactive parts of the story, stamina, bridge and help pages.
 * Everything also works in a plain browser, where the app's channels are absent.
 */
(function ($, bridge) {
  'use strict';
  var root = document.documentElement;
  if (!$ || !bridge) {
    root.setAttribute('data-script-error', (root.getAttribute('data-script-error') || '') + ' jQuery or WebBridge missing');
    return;
  }
  root.setAttribute('data-jquery', $.fn.jquery);

  /** A page-to-app message {"Type","Value"}; the app percent-decodes it, so '%' travels as %25. */
  function send(type, value) {
    var vexa = window.Vexa;
    if (!vexa || typeof vexa.call !== 'function') return false;
    vexa.call(JSON.stringify({ Type: type, Value: value || '' }).replace(/%/g, '%25'));
    return true;
  }

  /** Groups the player switched off on the settings screen; the page asks the game server once it is ready. */
  var muted = { se: false, voice: false };

  function sound(group, id) {
    if (id && !muted[group]) bridge.send('orvane.petalis.audioplayer.' + group, { audio_id: id, action: 'play' });
  }

  function loadSoundSwitches() {
    if (!document.body || !document.body.getAttribute('data-token')) return;
    $.ajax({ url: withToken('/user/settings/info'), dataType: 'json' }).done(function (answer) {
      var settings = (answer && answer.settings) || {};
      muted.se = settings.soundSetting === 'BgmOnly' || settings.soundSetting === 'Off';
      muted.voice = settings.voice === 'Off';
      root.setAttribute('data-sound-switches', (muted.se ? 'se-off' : 'se-on') + ' ' + (muted.voice ? 'voice-off' : 'voice-on'));
    });
  }

  function withToken(path) {
    // Read when used: this script runs in the head, before the body exists.
    var token = document.body && document.body.getAttribute('data-token');
    return token ? path + (path.indexOf('?') < 0 ? '?' : '&') + 'access_token=' + encodeURIComponent(token) : path;
  }

  /** A rejected token found by a page's own request is reported like a rejected page. Returns true for a 401. */
  function reportRejection(xhr) {
    if (!xhr || xhr.status !== 401) return false;
    var reason = xhr.responseJSON && xhr.responseJSON.error;
    if (!reason) {
      var m = /"(.*)"/.exec(xhr.getResponseHeader('WWW-Authenticate') || '');
      reason = m ? m[1] : '';
    }
    if (reason === 'invalid_token' || reason === 'expired_token') send('Application', 'func=' + reason);
    return true;
  }

  function api(method, path, data) {
    return $.ajax({ url: withToken(path), method: method, data: data, dataType: 'json' });
  }

  function message($el, text) {
    $el.text(text).prop('hidden', !text);
  }

  function goBack(e) {
    e.preventDefault();
    if (window.history.length > 1) window.history.back();
    else window.location.href = '/';
  }

  function updateStamina(value) {
    $('[data-stamina]').text(value);
    $('.gauge').css('--value', String(value / 100));
    $('[data-full-note]').text(value >= 100 ? 'スタミナは満タンです' : '満タンまで あと約' + (100 - value) * 3 + '分');
  }

  function spendStamina(amount) {
    return api('POST', '/stamina/spend', { amount: amount }).then(function (r) {
      updateStamina(r.stamina);
      return r;
    });
  }

  function initStory() {
    var data = document.getElementById('story-data');
    if (!data) return;
    var chapters = JSON.parse(data.textContent);
    var $dialog = $('.dialog');
    var $select = $('.chapter-select');
    var $msg = $select.find('.story-message');
    var chapter = null;
    var index = 0;

    function show() {
      var line = chapter.lines[index];
      $dialog.find('.nameplate').text(line.name).prop('hidden', !line.name);
      $dialog.find('.line').text(line.text);
      $('.story-rei[data-mood="smile"]').prop('hidden', line.mood === 'soft');
      $('.story-rei[data-mood="soft"]').prop('hidden', line.mood !== 'soft');
      if (line.voice) sound('voice', line.voice);
    }

    function start(n) {
      chapter = chapters[n];
      index = 0;
      $('[data-chapter-title]').text(chapter.title);
      $select.prop('hidden', true);
      $dialog.prop('hidden', false);
      show();
    }

    $select.on('click', '.chapter-button', function () {
      var n = Number($(this).attr('data-chapter'));
      message($msg, '');
      spendStamina(10).then(function (r) {
        if (r.result) start(n);
        else message($msg, 'スタミナが足りません。少し休んでから、また会いにきてね。');
      }, function (xhr) {
        if (!reportRejection(xhr)) message($msg, '通信できませんでした。時間をおいてお試しください。');
      });
    });

    $dialog.on('click', function () {
      index++;
      if (index < chapter.lines.length) {
        show();
        return;
      }
      bridge.send('orvane.petalis.audioplayer.voice', { action: 'stop' });
      $dialog.prop('hidden', true);
      $select.prop('hidden', false);
      $('[data-chapter-title]').text('ストーリー');
      message($msg, '「' + chapter.title + '」を読みました。');
    });

    var first = $('body').attr('data-start-chapter');
    if (first !== undefined && first !== '') $select.find('[data-chapter="' + Number(first) + '"]').addClass('highlight');
  }

  function initStamina() {
    var $spend = $('#spend-stamina');
    if (!$spend.length) return;
    var $msg = $spend.nextAll('.story-message');
    $spend.on('click', function () {
      spendStamina(10).then(function (r) {
        message($msg, r.result ? 'スタミナを10使いました。' : 'スタミナが足りません。');
      }, function (xhr) {
        if (!reportRejection(xhr)) message($msg, '通信できませんでした。');
      });
    });
    $('#stamina-push').on('change', function () {
      var $box = $(this);
      $.ajax({
        url: withToken('/user/settings/update/staminaPush'),
        method: 'POST',
        contentType: 'application/json',
        data: JSON.stringify({ staminaPush: $box.prop('checked') ? 'On' : 'Off' }),
        dataType: 'json'
      }).fail(function (xhr) {
        $box.prop('checked', !$box.prop('checked'));
        reportRejection(xhr);
      });
    });
  }

  function initBridgePage() {
    var $log = $('#bridge-log');
    if (!$log.length) return;
    var lines = [];
    function log(text) {
      lines.unshift(text);
      $log.text(lines.slice(0, 12).join('\n'));
    }
    var outside = bridge.isAvailable() ? '' : '（アプリ外のため送信されません）';
    $('[data-bridge-dest]').on('click', function () {
      var dest = $(this).attr('data-bridge-dest');
      var params = { action: $(this).attr('data-action') };
      var audio = $(this).attr('data-audio');
      if (audio) params.audio_id = audio;
      bridge.send(dest, params);
      log('→ ' + dest + ' ' + JSON.stringify(params) + outside);
    });
    $('[data-query]').on('click', function () {
      var dest = $(this).attr('data-query');
      log('→ ' + dest + outside);
      bridge.call(dest, {}, { timeout: 5000, fallback: null }).then(function (result) {
        log('← ' + dest + ' ' + (result === null ? '応答なし' : JSON.stringify(result)));
      });
    });
    $('#copy-button').on('click', function () {
      var text = String($('#copy-text').val());
      bridge.send('orvane.petalis.clipboard.copy', { copytarget: text });
      log('→ コピー: ' + text + outside);
    });
    $('[data-report-error]').on('click', function () {
      bridge.reportError(500, 'page error report test');
      log('→ エラー報告' + outside);
    });
  }

  function initHelp() {
    $('.faq-q').on('click', function () {
      var $a = $(this).next('.faq-a');
      if ($a.prop('hidden')) $a.prop('hidden', false).hide().slideDown(160);
      else $a.slideUp(160, function () { $a.prop('hidden', true); });
      $(this).toggleClass('open');
    });
  }

  /**
   * A native screen's path loaded as a page hands the path to the app, which opens its own screen. If the app has
   * no screen for it, the app loads the same page again: the second load within a few seconds explains instead
   * of handing over once more, so the two never loop.
   */
  function initNativeHandoff() {
    var path = $('body').attr('data-native-path');
    if (!path) return;
    var key = 'amarivo.native-handoff';
    var last = null;
    try { last = JSON.parse(window.sessionStorage.getItem(key) || 'null'); } catch (e) { last = null; }
    var now = Date.now();
    if (last && last.path === path && now - last.at < 5000) return;
    if (!window.Vexa || typeof window.Vexa.call !== 'function') return;
    try { window.sessionStorage.setItem(key, JSON.stringify({ path: path, at: now })); } catch (e) { /* storage off */ }
    $('[data-native-explain]').prop('hidden', true);
    $('[data-native-opening]').prop('hidden', false);
    send('Path', path);
  }

  $(function () {
    // The first jQuery click handler of the back buttons: the app's back hook replaces it with its history.
    $('.vexa_back').on('click', goBack);
    $(document).on('click', '[data-se]', function () { sound('se', $(this).attr('data-se')); });
    $(document).on('click', '[data-voice]', function () { sound('voice', $(this).attr('data-voice')); });
    $(document).on('click', '[data-application]', function (e) {
      e.preventDefault();
      send('Application', $(this).attr('data-application'));
    });
    sound('bgm', $('body').attr('data-bgm'));
    loadSoundSwitches();
    initStory();
    initStamina();
    initBridgePage();
    initHelp();
    send('jQueryReady');
    initNativeHandoff();
    var authError = $('body').attr('data-auth-error');
    if (authError) send('Application', 'func=' + authError);
    root.setAttribute('data-page-ready', '1');
  });

  window.AmarivoPage = { send: send, sound: sound, withToken: withToken };
}(window.jQuery, window.WebBridge));
