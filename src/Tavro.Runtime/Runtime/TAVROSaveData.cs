using System.Globalization;
using Tavro.Engine.Platform;
using Tavro.Engine.Routines;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// Keeps a visitor's session record: names it once at creation, and on each <see cref="Send"/> saves the
/// given text as a CSV file in the app's data folder and posts it as a form to the study's endpoint.
/// </summary>
public sealed class TAVROSaveData : Behaviour
{
    /// <summary>The port the bundled receiver (<c>tavro receive</c>) listens on unless told otherwise.</summary>
    public const int DefaultReceiverPort = 8787;

    /// <summary>The path the study servers serve the upload under.</summary>
    public const string UploadPath = "/VR/VRGetData.php";

    /// <summary>The endpoint used unless the scene names another: the bundled receiver on this machine.</summary>
    public const string DefaultUrl = "http://127.0.0.1:8787" + UploadPath;

    public const string BlockNameField = "block_name";
    public const string SessionDataField = "session_data";

    private const int RandomPartMin = 100000;
    private const int RandomPartEnd = 999999;

    [Heading("Server")]
    public string url = DefaultUrl;

    [Heading("Experiment")]
    public string ID = "TEST";

    [Heading("Debug")]
    public bool debug = true;

    /// <summary>Experiment code, creation date and a six-digit random part; fixed for this instance's life.</summary>
    [RuntimeState]
    public string sessionID { get; private set; } = "";

    /// <summary>
    /// The local copy's name, which is also the upload's <c>block_name</c>: the identifier with ".csv", made safe
    /// (<see cref="SafeFileName"/>) when the experiment code holds what a file name must not, the rule the receiver applies too.
    /// </summary>
    public string FileName => SafeFileName.MakeSafe(sessionID + ".csv", keepTail: sessionID.Length - ID.Length + ".csv".Length);

    protected override void OnCreate()
    {
        string date = World.Clock.LocalNow.ToString("ddMMyy", CultureInfo.InvariantCulture);
        int random = World.Random.Range(RandomPartMin, RandomPartEnd);
        sessionID = ID + "_" + date + "_" + random.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Saves <paramref name="data"/> as the local copy, then starts its upload and returns at once.</summary>
    public void Send(string data)
    {
        data ??= "";
        var log = World.Log;
        string fileName = FileName;
        // The code comes from the scene; it must not name a file outside the data folder, nor hand a server a
        // name it would refuse. The record is kept under the safe form rather than lost.
        if (fileName != sessionID + ".csv")
        {
            log.Warning("The experiment code " + PrintableText.Quote(ID) + " does not make a safe file name (" + SafeFileName.Rule +
                        "); the session is saved and sent as " + PrintableText.Quote(fileName) + ".", this);
        }

        string path = fileName;
        try
        {
            path = Path.GetFullPath(Path.Combine(World.Platform.PersistentDataPath, fileName));
            World.Platform.WriteAllText(path, data);
            if (debug) log.Info("Local copy saved: " + path, this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or ArgumentException or System.Security.SecurityException)
        {
            // The upload still carries the session when the disk refuses it.
            log.Error("Local copy not saved: " + path + ": " + e.Message, this);
        }

        StartRoutine(Upload(fileName, data));
    }

    private IEnumerator<Wait?> Upload(string fileName, string data)
    {
        var fields = new KeyValuePair<string, string>[]
        {
            new(BlockNameField, fileName),
            new(SessionDataField, data),
        };
        if (debug)
        {
            World.Log.Info("File: " + fileName, this);
            World.Log.Info("Characters: " + data.Length.ToString(CultureInfo.InvariantCulture), this);
        }

        WebRequest request;
        try
        {
            request = World.Http.PostForm(url ?? "", fields);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            World.Log.Error("Upload failed: " + e.Message, this);
            yield break;
        }
        yield return Wait.For(request);

        if (request.Succeeded)
        {
            if (debug)
            {
                World.Log.Info("Upload successful", this);
                // The answer is the server's text: one escaped line, so it cannot forge log lines or move the cursor.
                World.Log.Info(PrintableText.Escape(request.ResponseText.TrimEnd('\r', '\n')), this);
            }
        }
        else
        {
            World.Log.Error("Upload failed: " + PrintableText.Escape(request.Error), this);
        }
    }
}
