/*
 * Holds the Japanese wording for mails, the notification channel, the payment item and the avatar
 * views. The short texts are fixed fields and the two mail bodies are assembled by getters;
 * AppConfigInitializer reads each once and registers it with its placeholders still unfilled.
 * Placeholder numbers count separately in each text, so {0} in a subject need not be the {0} of
 * its body.
 */
namespace Orvane.Config;

/// <summary>The user-visible texts (Japanese); {0}, {1}, {2} are filled by AppText.</summary>
public static class AppTextFormats
{
    public static readonly string DataTransferSubject = "{0} - 引き継ぎIDとパスワード";

    public static readonly string SupportMailSubject = "お問い合わせ：{0}【{1}】";

    public static readonly string LocalNotificationChannelName = "通知設定";

    public static readonly string LocalNotificationChannelDescription = "イベントや体力回復の通知を行います";

    public static readonly string PaymentItemName = "大判";

    public static readonly string PaymentItemUnitName = "枚";

    /// <summary>
    /// The four view names are not literal translations of the member names: they read as
    /// rendezvous, villa, main residence and garden.
    /// </summary>
    public static readonly string SettingMyPageAvatarViewNameTryst = "逢引";

    public static readonly string SettingMyPageAvatarViewNameCollection = "別邸";

    public static readonly string SettingMyPageAvatarViewNameInterior = "本邸";

    public static readonly string SettingMyPageAvatarViewNameExterior = "お庭";

    /// <summary>Built line by line on each read; every line, the last included, ends with a line feed.</summary>
    public static string DataTransferBody
    {
        // The first argument must be the ID and the second the password. The line feed is appended
        // by hand because AppendLine would use the platform's own line ending. The wording also
        // promises behaviour: after a transfer the old device can no longer continue the game, and
        // iOS and Android cannot exchange data.
        get
        {
            var sb = new System.Text.StringBuilder();
            sb.Append("機種変更をする際に必要となる、あなたの引き継ぎ用ＩＤ及び、パスワードは以下となります。").Append('\n');
            sb.Append('\n');
            sb.Append("-------------------").Append('\n');
            sb.Append("ID：{0}").Append('\n');
            sb.Append("PW：{1}").Append('\n');
            sb.Append("※この引き継ぎ用ＩＤとパスワードは他人には絶対教えないでください。").Append('\n');
            sb.Append('\n');
            sb.Append("※新しい端末でゲームを始める前に「データを引き継いで始める」よりIDとパスワードを入力してデータの引き継ぎを行うことで、以前のデータの続きから遊ぶことができます。").Append('\n');
            sb.Append('\n');
            sb.Append("※一度「データを引き継いで始める」よりデータの引き継ぎを行ってしまうと古い端末では以前のデータでゲームを続けることができなくなります。予めご了承ください。").Append('\n');
            sb.Append('\n');
            sb.Append("※iOSアプリとAndroidアプリ間では、仕様が異なるため、データ引き継ぎは行えません。").Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>Built line by line on each read; every line, the last included, ends with a line feed.</summary>
    public static string SupportMailBody
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            sb.Append("お問い合わせ内容【{0}】").Append('\n');
            sb.Append('\n');
            sb.Append("userAgent以降のお客様識別情報が表示されていない場合は、").Append('\n');
            sb.Append("恐れ入りますが、別のメーラーアプリ（キャリアメール・Gmail※など）をご利用頂き、").Append('\n');
            sb.Append("お問い合わせをお願いします。（※Gmailは\u3000Google Inc. の登録商標です。）").Append('\n');
            sb.Append('\n');
            // Asks the user not to alter what follows, so text meant for editing belongs above
            // this line and identification data below it.
            sb.Append("以下は書き換えないでください").Append('\n');
            sb.Append("userAgent={1}").Append('\n');
            sb.Append("問い合わせコード={2}").Append('\n');
            return sb.ToString();
        }
    }
}
