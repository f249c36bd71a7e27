/*
 * Checks how TAVROSaveData names a session, writes its text to a CSV file and posts the same text
 * as a form. Most tests build their world through Make, which plugs in a fixed clock, a chosen
 * random number, a temporary data folder and a recording HTTP service, then call Send and look at
 * the file, the posts and the log. The file and the post are there as soon as Send returns, so
 * they are read without stepping the world. The upload's outcome is logged only later, so tests
 * that check it first step the world until no routine is left.
 */
using System.Text;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Session;

/// <summary>The session record's name, local copy and form, with the HTTP side recorded rather than sent.</summary>
public sealed class SaveDataTests : IDisposable
{
    /// <summary>
    /// Day 5, month 3 and year 07 give 050307 in the expected names; the three parts differ, so a
    /// swapped order would show.
    /// </summary>
    private static readonly DateTime Created = new(2007, 3, 5, 23, 59, 58);

    private readonly TempFolder folder = new();
    private readonly FixedClock clock = new(Created);

    public void Dispose() => folder.Dispose();

    private string DataFolder => folder.Sub("data");

    /// <summary>
    /// The ID goes in before AddComponent because the session's name is made when the component is
    /// created. Passing debug as false keeps the progress lines out of the log, so a test can
    /// expect only warnings or errors.
    /// </summary>
    private (World World, TAVROSaveData Save, RecordingHttp Http) Make(string id = "EXP", bool debug = true, int random = 123456, string? dataFolder = null)
    {
        var http = new RecordingHttp();
        var world = new World(TestWorlds.Options() with
        {
            Platform = new PlatformServices(dataFolder ?? DataFolder),
            Clock = clock,
            Random = new FixedRandom(random),
            Http = http,
        });
        // The world needs the service in its options and the service needs the world to post its
        // completion, so this link is closed afterwards. It must be set before the first Send, or
        // PostForm would hit a null world.
        http.World = world;
        var save = (TAVROSaveData)world.CreateObject("Session").AddComponent(new TAVROSaveData { ID = id, debug = debug });
        return (world, save, http);
    }

    [Theory]
    [InlineData(100000, "EXP_050307_100000")]
    [InlineData(999998, "EXP_050307_999998")]
    public void Identifier_is_code_local_date_and_six_digit_draw_from_a_half_open_range(int draw, string expected)
    {
        // The two draws are the ends of what a range from 100000 up to but excluding 999999 can
        // give.
        var (world, save, _) = Make(random: draw);

        Assert.Equal(expected, save.sessionID);
        var random = (FixedRandom)world.Random;
        // FixedRandom returns its answer whatever range it is given, so the limits are checked
        // here separately; the one entry also shows a single draw per session.
        Assert.Equal([(100000, 999999)], random.Asked);
    }

    [Fact]
    public void Real_draws_stay_within_six_digits_below_999999()
    {
        // Uses the world's own seeded random source instead of FixedRandom, so the limits are
        // tested on real draws and the run can be repeated.
        var world = new World(TestWorlds.Options() with { Seed = 7, Clock = clock, Platform = new PlatformServices(DataFolder) });
        for (int i = 0; i < 2000; i++)
        {
            var save = world.CreateObject("S" + i).AddComponent<TAVROSaveData>();
            // Cuts after the last underscore, so TEST_050307_123456 gives 123456 even though the
            // name holds an earlier one.
            string last = save.sessionID[(save.sessionID.LastIndexOf('_') + 1)..];
            Assert.Equal(6, last.Length);
            Assert.InRange(int.Parse(last), 100000, 999998);
        }
    }

    [Fact]
    public void Local_copy_is_exact_utf8_without_bom_named_after_the_creation_date_and_replaced_by_each_send()
    {
        var (world, save, http) = Make();
        // Forty days on is 14 April, so a name built at sending would begin EXP_140407.
        clock.LocalNow = Created.AddDays(40); // the date is taken at creation, not at sending
        string path = Path.Combine(DataFolder, "EXP_050307_123456.csv");

        save.Send("time;x\r\n1,5;é\n");
        // Compares bytes, not text, because reading as text would hide a byte order mark. The 14
        // characters make 15 bytes, as é takes two.
        Assert.Equal(Encoding.UTF8.GetBytes("time;x\r\n1,5;é\n"), File.ReadAllBytes(path));
        // Lets the first upload finish before the second Send, otherwise its last two log lines
        // could land among those of the second.
        Frames.StepUntil(world, () => world.Routines.Count == 0);

        // Empty text still counts as a send: the file is cut to zero bytes and a second post goes
        // out.
        save.Send("");
        Assert.Empty(File.ReadAllBytes(path));
        Assert.Equal(["EXP_050307_123456.csv"], Directory.GetFiles(DataFolder).Select(Path.GetFileName));

        Frames.StepUntil(world, () => world.Routines.Count == 0);
        Assert.Equal(
        [
            "Local copy saved: " + path, "File: EXP_050307_123456.csv", "Characters: 14", "Upload successful", "ok",
            "Local copy saved: " + path, "File: EXP_050307_123456.csv", "Characters: 0", "Upload successful", "ok",
        ], Frames.Messages(world));
        Assert.Equal(2, http.Posts.Count);
    }

    [Fact]
    public void Form_carries_block_name_then_session_data_to_the_url()
    {
        var (world, save, http) = Make();
        save.url = "https://example.org/VR/VRGetData.php";

        save.Send("a,b");

        var post = Assert.Single(http.Posts);
        Assert.Equal("https://example.org/VR/VRGetData.php", post.Url);
        // The arrays are compared position by position, so the order of the two fields is checked
        // as well as their values.
        Assert.Equal([new("block_name", "EXP_050307_123456.csv"), new KeyValuePair<string, string>("session_data", "a,b")], post.Fields);
        Assert.Equal("Characters: 3", Frames.Messages(world)[2]);
    }

    [Fact]
    public void Characters_are_counted_in_utf16_units()
    {
        var (world, save, _) = Make();
        // The emoji is a surrogate pair of two units and é is one, which makes 3; counting code
        // points would give 2 and UTF-8 bytes 6.
        save.Send("😀é");
        Assert.Contains("Characters: 3", Frames.Messages(world));
    }

    [Fact]
    public void Two_sends_in_one_frame_write_twice_keep_the_second_text_and_post_twice_with_one_block_name()
    {
        var (world, save, http) = Make();

        // No step separates the two calls, so the second starts while the first upload is still
        // unfinished.
        save.Send("first");
        save.Send("second");

        Assert.Equal("second", File.ReadAllText(Path.Combine(DataFolder, save.FileName)));
        Assert.Equal(2, http.Posts.Count);
        Assert.All(http.Posts, p => Assert.Equal(save.FileName, p.Fields[0].Value));
        Assert.Equal(["first", "second"], http.Posts.Select(p => p.Fields[1].Value));
        Frames.StepUntil(world, () => world.Routines.Count == 0);
        Assert.Equal(2, Frames.Messages(world).Count(m => m == "Upload successful"));
    }

    // The record is kept under a safe name rather than lost; the warning says which name.
    [Theory]
    [InlineData("../outside", "_._outside_050307_123456.csv")]
    [InlineData("a/b", "a_b_050307_123456.csv")]
    [InlineData("a\\b", "a_b_050307_123456.csv")]
    [InlineData("..", "_._050307_123456.csv")]
    [InlineData("a\0b", "a_b_050307_123456.csv")]
    [InlineData("-rf *", "_rf __050307_123456.csv")]
    public void A_code_that_could_leave_the_data_folder_is_saved_and_sent_under_a_safe_name(string id, string safe)
    {
        // In "../outside" the leading dot and the slash each become an underscore while the second
        // dot stays, giving "_._outside". In "-rf *" the dash and the star are replaced but the
        // space is kept.
        var (world, save, http) = Make(id: id, debug: false);

        save.Send("secret");

        // Lists the whole temporary folder, so a file that landed beside the data folder would
        // show up too.
        Assert.Equal([Path.Combine("data", safe)], folder.Files());
        Assert.Equal(safe, Assert.Single(http.Posts).Fields[0].Value);
        var entry = Assert.Single(world.Log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.StartsWith("The experiment code " + PrintableText.Quote(id) + " does not make a safe file name (letters, digits, ", entry.Message);
        Assert.EndsWith("); the session is saved and sent as \"" + safe + "\".", entry.Message);
    }

    [Theory]
    [InlineData("x..y")]
    [InlineData("Study#1")]
    [InlineData("P(1)")]
    public void A_code_that_makes_a_safe_name_is_used_as_it_is(string id)
    {
        // Two dots inside a code are kept, unlike a leading dot, and the empty log below proves
        // that no warning was given.
        var (world, save, http) = Make(id: id, debug: false);

        save.Send("row");

        Assert.Equal(id + "_050307_123456.csv", Assert.Single(http.Posts).Fields[0].Value);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void A_failed_local_write_is_logged_and_the_session_is_still_uploaded()
    {
        // The data folder's place is taken by a file, so the copy cannot be written.
        string blocked = folder.Sub("blocked");
        File.WriteAllText(blocked, "not a folder");
        var (world, save, http) = Make(dataFolder: blocked, debug: false);

        save.Send("row");

        var error = Assert.Single(world.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        // Only the start is compared; the text after the last colon is left open.
        Assert.StartsWith("Local copy not saved: " + Path.Combine(blocked, save.FileName) + ": ", error.Message);
        Assert.Equal("row", Assert.Single(http.Posts).Fields[1].Value);
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }

    [Fact]
    public void Without_a_world_http_service_the_upload_fails_with_one_error_line_and_the_copy_stays()
    {
        var world = new World(TestWorlds.Options() with { Platform = new PlatformServices(DataFolder), Clock = clock });
        var save = (TAVROSaveData)world.CreateObject("Session").AddComponent(new TAVROSaveData { debug = false });

        save.Send("kept");
        Frames.StepUntil(world, () => world.Routines.Count == 0);

        Assert.Equal(["Upload failed: No HTTP service is configured."], Frames.Messages(world));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(DataFolder, save.FileName)));
    }

    [Fact]
    public void Author_fields_have_their_defaults()
    {
        var save = new TAVROSaveData();
        Assert.Equal("http://127.0.0.1:8787/VR/VRGetData.php", save.url);
        // The literal above pins the address itself, while this line ties it to the port and path
        // constants, so changing a constant alone fails.
        Assert.Equal($"http://127.0.0.1:{TAVROSaveData.DefaultReceiverPort}{TAVROSaveData.UploadPath}", save.url);
        Assert.Equal("TEST", save.ID);
        Assert.True(save.debug);
    }

}
