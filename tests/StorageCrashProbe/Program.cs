/*
 * Saves numbered generations of data in an endless loop, so that a process killed at an arbitrary
 * moment leaves files that can be checked for torn or mixed content. Each generation goes into
 * both slot files through OperatorPlugin and then into the preference store, with the same
 * counter, pad and check. "saved N" is printed and flushed after all these saves succeeded. The
 * loop ends by itself on a failed save: exit code 2 for a slot file, 3 for the preferences.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vexa.Desktop.Plugin;
using Vexa.Desktop.Storage;

namespace StorageCrashProbe;

/// <summary>
/// Usage: StorageCrashProbe DEVICE_DIR START. Saves generation START, START+1, … of two slot files and the
/// preference file, printing "saved N" after each complete generation, until it is killed.
/// </summary>
public static class Program
{
    public static readonly (string BasePath, string File, string Key, string Iv)[] Slots =
    {
        ("orvane.sorvale", "transfer.txt", ".mdnk", ".mdni"),
        ("orvane", ".metadata", ".mdnsk", ".mdnsi"),
    };

    public static int Main(string[] args)
    {
        var device = args[0];
        long generation = long.Parse(args[1], CultureInfo.InvariantCulture);
        var plugin = new OperatorPlugin(device, Array.Empty<string>());
        var prefs = new JsonPreferenceStore(Path.Combine(device, "prefs.json"));
        var random = new Random();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            // The pad is 0 to 5999 characters long, so file sizes vary between generations;
            // generation 27 repeats 'b', because 27 % 26 = 1.
            var pad = new string((char)('a' + (int)(generation % 26)), random.Next(0, 6000));
            var check = Check(generation, pad);
            foreach (var s in Slots)
            {
                var text = "counter=" + generation + "\npad=" + pad + "\ncheck=" + check + "\n";
                if (!plugin.SaveEncryptedFile(s.BasePath, s.File, s.Key, s.Iv, text)) return 2;
            }
            prefs.SetString("counter", generation.ToString(CultureInfo.InvariantCulture));
            prefs.SetString("pad", pad);
            prefs.SetString("check", check);
            if (!prefs.Save()) return 3;
            Console.Out.WriteLine("saved " + generation);
            Console.Out.Flush();
            generation++;
        }
    }

    /// <summary>
    /// First 16 hex digits (64 bits) of the SHA-256 of "generation:pad", which tie a counter to its
    /// own pad.
    /// </summary>
    public static string Check(long generation, string pad) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(generation + ":" + pad)))[..16];
}
