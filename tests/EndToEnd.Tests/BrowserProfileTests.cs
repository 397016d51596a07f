/*
 * Checks that the access and refresh tokens of several starts do not end up in the browser's
 * files. Three shells run one after another on one kept device folder, each moving through pages
 * with the token in the address, while the test collects the tokens each start used. After the
 * last shell is disposed, the files under the chromium folder are searched for the bytes of each
 * token.
 */
using System.Text;
using Orvane.Interface.Repository;

namespace EndToEnd.Tests;

/// <summary>What the browser keeps in the device folder between starts.</summary>
public class BrowserProfileTests
{
    [Fact]
    public void NoTokenIsLeftInTheBrowsersFilesAfterSeveralStartsAndPageChanges()
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-e2e", Guid.NewGuid().ToString("N"));
        var tokens = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            for (int start = 0; start < 3; start++)
            {
                // Disposed at the end of each round, so the next start and the search below find
                // no shell of this test still running; keepDevice leaves the folder in place for
                // them.
                using var bed = ShellBed.Start(device: device, keepDevice: true);
                Assert.True(bed.StepUntil(() => bed.PageShown));
                var auth = UserAuthRepository.Instance.Load().Get();
                tokens.Add(auth.AccessToken);
                tokens.Add(auth.RefreshToken);
                foreach (var page in new[] { "/mypage/", "/stamina/", "/mypage/" })
                {
                    string before = bed.Url ?? string.Empty;
                    bed.Run($"location.href = '{page}?access_token=' + new URLSearchParams(location.search).get('access_token')");
                    // PageShown alone could still describe the page being left, so the address has
                    // to change as well.
                    Assert.True(bed.StepUntil(() => bed.Url != before && bed.PageShown), "did not reach " + page);
                }
            }
            var found = new List<string>();
            foreach (var file in Directory.EnumerateFiles(Path.Combine(device, "chromium"), "*", SearchOption.AllDirectories))
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(file); } catch (IOException) { continue; }
                foreach (var token in tokens)
                {
                    // The text may be stored in either encoding: "ab" is looked for as 61 62 and
                    // as 61 00 62 00.
                    if (Contains(bytes, Encoding.UTF8.GetBytes(token)) || Contains(bytes, Encoding.Unicode.GetBytes(token))) found.Add(Path.GetRelativePath(device, file));
                }
            }
            Assert.Empty(found.Distinct());
        }
        finally
        {
            try { Directory.Delete(device, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
