using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

/// <summary>Which start-up profile a run plays and records.</summary>
public sealed class StartupProfileTests
{
    [Fact]
    public void Each_kind_of_run_keeps_its_own_profile_and_help_keeps_none()
    {
        // A short run of another kind recording over the window's profile would leave the next window start without it.
        string?[] names =
        [
            StartupProfile.FileName(Verb.Run, headless: false),
            StartupProfile.FileName(Verb.Run, headless: true),
            .. Enum.GetValues<Verb>().Where(v => v is not (Verb.Run or Verb.Help)).Select(v => StartupProfile.FileName(v, headless: false)),
        ];
        Assert.All(names, n => Assert.EndsWith(".jitprofile", n));
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.Null(StartupProfile.FileName(Verb.Help, headless: false));
    }
}
