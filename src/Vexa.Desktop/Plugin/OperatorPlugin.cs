/*
 * Gives a game encrypted slot files in the device folder, records its notification and alert
 * requests, and tells whether another app counts as installed. Saving and loading both turn
 * caller-supplied names into paths through SlotDirectory and FileIn, which throw on bad input
 * before the disk is touched. A save then gets or creates the slot's key and salt, sets unreadable
 * data aside, and writes what Seal returns; a load hands the same three files to Open. Saves and
 * deletions share one process-wide lock, while each recorded list is guarded by its own.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Plugin;

/// <summary>A call of showLocalNotification, as recorded.</summary>
public sealed record LocalNotificationCall(int Id, string ChannelId, string Title, string Message, string ImageUrl, bool HandedOver);

/// <summary>A call of showAlertDialog, as recorded.</summary>
public sealed record AlertDialogCall(string Title, string Message, string Button, string OnClose);

/// <summary>
/// The desktop implementation of the operator's plugin. Slot files live in "shared-storage/&lt;basePath&gt;/" of
/// the device folder and are sealed with AES-GCM under the slot's key file; every save draws a fresh random
/// nonce, so no key and nonce pair is used twice, and replaces the file atomically, so a crash leaves the old
/// or the new content. A file that does not authenticate reads as no file.
/// </summary>
public sealed partial class OperatorPlugin : INativePlugin
{
    private const int KeySize = 32;
    /// <summary>
    /// The salt goes into the associated data, not into the key or nonce. A slot whose salt changes
    /// therefore stops opening even though its key is intact.
    /// </summary>
    private const int SaltSize = 16;
    /// <summary>
    /// Seal, Open and ReadNonce compute their offsets from these sizes, so changing one makes
    /// existing slot files unreadable.
    /// </summary>
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "AMS1"u8.ToArray();

    // Slot saves are read-modify-write cycles of shared files: one at a time in the process.
    private static readonly object saveLock = new();

    private readonly List<LocalNotificationCall> notifications = new();
    private readonly List<AlertDialogCall> dialogs = new();
    private readonly IReadOnlyList<string> applicationFolders;

    public OperatorPlugin(string deviceFolder, IReadOnlyList<string>? applicationFolders = null)
    {
        // Made absolute once, so a later change of working directory does not move the storage,
        // and SlotDirectory can compare full paths by prefix. Nothing is created on disk here.
        DeviceFolder = Path.GetFullPath(deviceFolder);
        SharedStorageRoot = Path.Combine(DeviceFolder, "shared-storage");
        InstalledAppsFile = Path.Combine(DeviceFolder, "installed-apps.txt");
        this.applicationFolders = applicationFolders ?? DefaultApplicationFolders();
    }

    public string DeviceFolder { get; }

    public string SharedStorageRoot { get; }

    /// <summary>Package ids listed one a line ('#' starts a comment) count as installed apps.</summary>
    public string InstalledAppsFile { get; }

    public string? CallbackObjectName { get; private set; }

    public IReadOnlyList<LocalNotificationCall> RecordedNotifications
    {
        // Returns a copy taken under the lock, so a caller can enumerate it while further calls
        // are being recorded.
        get { lock (notifications) return notifications.ToArray(); }
    }

    public IReadOnlyList<AlertDialogCall> RecordedAlertDialogs
    {
        get { lock (dialogs) return dialogs.ToArray(); }
    }

    /// <summary>Raised for every alert-dialog request; a window host may show it.</summary>
    public event Action<AlertDialogCall>? AlertDialogRequested;

    public void Init(string callbackObjectName) => CallbackObjectName = callbackObjectName;

    /// <summary>
    /// Returns false only for I/O and access errors, which are logged. Bad names and null data
    /// throw instead, before a folder or key is created.
    /// </summary>
    public bool SaveEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName, string data)
    {
        var dir = SlotDirectory(basePath);
        var dataPath = FileIn(dir, fileName);
        var keyPath = FileIn(dir, keyFileName);
        var saltPath = FileIn(dir, ivFileName);
        ArgumentNullException.ThrowIfNull(data);
        lock (saveLock)
        {
            try
            {
                CreateDirectories(dir);
                // Key and salt must be settled before the old data is tested: if either was just
                // made anew, the old file no longer opens and KeepUnreadable copies it aside
                // before the write replaces it.
                var key = ReadOrCreate(keyPath, KeySize);
                var salt = ReadOrCreate(saltPath, SaltSize);
                KeepUnreadable(dataPath, key, salt, fileName);
                AtomicFile.Write(dataPath, Seal(key, salt, fileName, Encoding.UTF8.GetBytes(data)));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Application.Log("Slot file " + fileName + " not saved: " + e.Message, string.Empty, LogType.Warning);
                return false;
            }
        }
    }

    /// <summary>
    /// Null stands for a missing file, a failed read and data that does not authenticate alike. A
    /// slot saved with empty text gives an empty string, not null.
    /// </summary>
    public string? LoadEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName)
    {
        var dir = SlotDirectory(basePath);
        var dataPath = FileIn(dir, fileName);
        var keyPath = FileIn(dir, keyFileName);
        var saltPath = FileIn(dir, ivFileName);
        try
        {
            if (!StateFile.Exists(dataPath) || !StateFile.Exists(keyPath) || !StateFile.Exists(saltPath)) return null;
            var plain = Open(StateFile.ReadAllBytes(keyPath), StateFile.ReadAllBytes(saltPath), fileName, StateFile.ReadAllBytes(dataPath));
            return plain == null ? null : Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void DeleteDirectory(string basePath)
    {
        // Removes the data together with its key and salt, so a later save starts with fresh ones.
        // SlotDirectory never returns the storage root itself, so one call cannot wipe every slot.
        // A missing folder is ignored, but I/O errors reach the caller, unlike in a save.
        var dir = SlotDirectory(basePath);
        lock (saveLock)
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    public void ShowLocalNotification(int id, string channelId, string title, string message, string imageUrl)
    {
        var scheduler = Services.TryGet<ILocalNotificationScheduler>();
        scheduler?.Show(id, channelId, title, message, string.IsNullOrEmpty(imageUrl) ? null : imageUrl);
        lock (notifications)
        {
            // The call is recorded even with no scheduler registered; the last value then is
            // false. It tells that a scheduler was given the call, not that anything was
            // displayed.
            notifications.Add(new LocalNotificationCall(id, channelId, title, message, imageUrl, scheduler != null));
            // Keeps the newest 200: adding the 201st drops the oldest.
            if (notifications.Count > 200) notifications.RemoveAt(0);
        }
    }

    public void ShowAlertDialog(string title, string message, string button, string onClose)
    {
        var call = new AlertDialogCall(title, message, button, onClose);
        lock (dialogs) dialogs.Add(call);
        // Raised after the lock is released, so a slow handler does not hold up other threads that
        // read or add dialogs.
        AlertDialogRequested?.Invoke(call);
    }

    /// <summary>True when "&lt;id&gt;.desktop" is in an XDG application folder or the id is in the installed-apps file.</summary>
    public bool CheckOtherInstallApp(string appIdentifier)
    {
        // The pattern admits no slash, so the id below can only name an entry directly inside each
        // application folder.
        if (string.IsNullOrEmpty(appIdentifier) || !PackageId().IsMatch(appIdentifier)) return false;
        foreach (var folder in applicationFolders)
        {
            if (File.Exists(Path.Combine(folder, appIdentifier + ".desktop"))) return true;
        }
        try
        {
            if (!StateFile.Exists(InstalledAppsFile)) return false;
            foreach (var raw in StateFile.ReadAllText(InstalledAppsFile).Split('\n'))
            {
                var line = raw;
                int hash = line.IndexOf('#');
                if (hash >= 0) line = line[..hash];
                // Trimming also removes the carriage return of Windows line ends and the blanks
                // before a comment: "com.example.app # test" matches com.example.app. Case must
                // agree, and blank lines never match because the id is not empty.
                if (string.Equals(line.Trim(), appIdentifier, StringComparison.Ordinal)) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return false;
    }

    public static IReadOnlyList<string> DefaultApplicationFolders()
    {
        var home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome)) dataHome = Path.Combine(home, ".local", "share");
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs)) dataDirs = "/usr/local/share:/usr/share";
        // The user's own folder comes first, then the system ones in their listed order. Empty
        // entries are skipped: "/a::/b" adds /a/applications and /b/applications.
        var list = new List<string> { Path.Combine(dataHome, "applications") };
        foreach (var d in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries)) list.Add(Path.Combine(d, "applications"));
        return list;
    }

    /// <summary>The slot directory for <paramref name="basePath"/>; a path that would leave the shared storage is refused.</summary>
    public string SlotDirectory(string basePath)
    {
        if (string.IsNullOrWhiteSpace(basePath)) throw new ArgumentException("The base path is empty.", nameof(basePath));
        if (Path.IsPathRooted(basePath) || basePath.Contains('\0') || basePath.Contains('\\'))
            throw new ArgumentException("The base path must be relative: " + basePath, nameof(basePath));
        // "game/slot1" passes; "../x", "a//b" and "a/" are refused, the last because splitting
        // leaves an empty final segment. Backslashes were refused above since this split would not
        // see them as separators.
        foreach (var segment in basePath.Split('/'))
        {
            if (segment is "" or "." or "..") throw new ArgumentException("The base path has an empty, '.' or '..' segment: " + basePath, nameof(basePath));
        }
        var full = Path.GetFullPath(Path.Combine(SharedStorageRoot, basePath));
        // The separator is part of the prefix, so a sibling such as "shared-storage2" does not
        // pass as being inside the root.
        if (!full.StartsWith(SharedStorageRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("The base path leaves the shared storage: " + basePath, nameof(basePath));
        return full;
    }

    private static string FileIn(string dir, string name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException("Not a plain file name: " + name, nameof(name));
        return Path.Combine(dir, name);
    }

    private void CreateDirectories(string dir)
    {
        AtomicFile.CreateDirectory(DeviceFolder);
        AtomicFile.CreateDirectory(SharedStorageRoot);
        AtomicFile.CreateDirectory(dir);
    }

    /// <summary>
    /// Returns exactly size bytes or throws an IOException, which SaveEncryptedFile turns into
    /// false.
    /// </summary>
    private static byte[] ReadOrCreate(string path, int size)
    {
        if (StateFile.Exists(path))
        {
            var existing = StateFile.ReadAllBytes(path);
            if (existing.Length == size) return existing;
            // A damaged key or salt cannot open anything: set it aside and start anew.
            File.Move(path, AtomicFile.AsideName(path), overwrite: true);
        }
        var fresh = RandomNumberGenerator.GetBytes(size);
        if (AtomicFile.CreateNew(path, fresh)) return fresh;
        // The process-wide lock does not stop another process from creating the file first. Its
        // bytes are then used instead of the fresh ones, so both seal under the same value.
        var theirs = StateFile.ReadAllBytes(path);
        return theirs.Length == size ? theirs : throw new IOException("The key file " + path + " is damaged.");
    }

    // A data file that no longer opens is kept beside the new one rather than silently replaced.
    private static void KeepUnreadable(string dataPath, byte[] key, byte[] salt, string fileName)
    {
        if (!StateFile.Exists(dataPath)) return;
        if (Open(key, salt, fileName, StateFile.ReadAllBytes(dataPath)) != null) return;
        // A copy, not a move, so the old file stays in place until the new one replaces it. If
        // copying fails, the exception ends the save before anything is overwritten.
        File.Copy(dataPath, AtomicFile.AsideName(dataPath), overwrite: true);
    }

    // The associated data ties a file to its slot name and to the slot's salt (the vector file).
    private static byte[] Aad(byte[] salt, string fileName)
    {
        var name = Encoding.UTF8.GetBytes(fileName);
        // Magic and salt have fixed lengths, so the name can follow without a separator: a 9-byte
        // name gives 4 + 16 + 9 = 29 bytes. Renaming a slot file makes it unreadable.
        var aad = new byte[Magic.Length + salt.Length + name.Length];
        Magic.CopyTo(aad, 0);
        salt.CopyTo(aad, Magic.Length);
        name.CopyTo(aad, Magic.Length + salt.Length);
        return aad;
    }

    /// <summary>"AMS1" | nonce (12) | tag (16) | ciphertext.</summary>
    internal static byte[] Seal(byte[] key, byte[] salt, string fileName, byte[] plain)
    {
        var blob = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(blob, 0);
        // A view into the blob, so filling it writes the nonce straight into its place at bytes 4
        // to 15. The tag follows at 16 to 31 and the ciphertext from 32; 100 bytes of text make a
        // 132-byte file.
        var nonce = blob.AsSpan(Magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(Magic.Length + NonceSize + TagSize), blob.AsSpan(Magic.Length + NonceSize, TagSize), Aad(salt, fileName));
        return blob;
    }

    /// <summary>
    /// Undoes Seal with the same key, salt and file name. Wrong sizes, a foreign header or a failed
    /// tag check give null; a blob of exactly 32 bytes is valid and opens to an empty array.
    /// </summary>
    internal static byte[]? Open(byte[] key, byte[] salt, string fileName, byte[] blob)
    {
        if (key.Length != KeySize || salt.Length != SaltSize) return null;
        if (blob.Length < Magic.Length + NonceSize + TagSize || !blob.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        var plain = new byte[blob.Length - Magic.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(blob.AsSpan(Magic.Length, NonceSize), blob.AsSpan(Magic.Length + NonceSize + TagSize), blob.AsSpan(Magic.Length + NonceSize, TagSize), plain, Aad(salt, fileName));
            return plain;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>The nonce a slot file was sealed with (for checks), or null when it is no slot file.</summary>
    public static byte[]? ReadNonce(string dataPath)
    {
        var blob = File.ReadAllBytes(dataPath);
        // Needs just the first 16 bytes and no key, so a nonce is returned even for a file that
        // Open would reject. Read errors are thrown to the caller.
        if (blob.Length < Magic.Length + NonceSize || !blob.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        return blob.AsSpan(Magic.Length, NonceSize).ToArray();
    }

    /// <summary>
    /// Hyphens are accepted only after the first dot: "com.my-app" matches, while "my-app", ".app"
    /// and "a..b" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_]+(\.[A-Za-z0-9_\-]+)*$")]
    private static partial Regex PackageId();
}
