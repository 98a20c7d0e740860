using System.Collections;
using Analytics;
using FaceTracker;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace Norv;

/// <summary>
/// The picture of the menu that the operator asks for from the console server: the record's member
/// "screenshot_request" names the request; the picture is taken on the menu, never while a camera
/// picture is on screen, and posted with the upload key to "/api/screenshot".
/// </summary>
public partial class WebDataFetcher
{
    public const string ScreenshotRequestKey = "screenshot_request";
    /// <summary>How long a request waits for the menu to be on screen without a camera picture.</summary>
    public float screenshotWaitSeconds = 600;
    /// <summary>A wider screen (a 4K surface) is sent scaled down to this width: enough for the dashboard, well under the server's size limit.</summary>
    public int screenshotMaxWidth = 1920;

    [NonSerialized] private string? _screenshotAnswered;
    [NonSerialized] private bool _screenshotRunning;

    partial void OnRecordRead(IReadOnlyDictionary<string, string?> map)
    {
        if (!map.TryGetValue(ScreenshotRequestKey, out var request) || string.IsNullOrEmpty(request)) return;
        if (request == _screenshotAnswered || _screenshotRunning || ConsoleSettings.Offline) return;
        StartRoutine(SendScreenshotRoutine(request));
    }

    /// <summary>Whether the menu is on screen, the curtain away, and no real camera picture anywhere.</summary>
    private bool MenuWithoutCamera()
        => SceneManager.GetActiveScene().buildIndex == 0
           && TransitionMaster.Instance is not { IsOffScreen: false }
           && !LiveCamera.OnScreen();

    private IEnumerator SendScreenshotRoutine(string request)
    {
        _screenshotRunning = true;
        try
        {
            float waited = 0;
            while (!MenuWithoutCamera())
            {
                if (waited >= screenshotWaitSeconds) { Log.Warning("Screenshot not sent: the menu was not on screen without a camera"); yield break; }
                yield return Wait.Realtime(1);
                waited += 1;
            }
            // The next drawn frame is read on this thread and encoded on a worker, so the frame never waits for the PNG.
            var capture = EngineContext.Current.Render.CaptureNextFramePng(screenshotMaxWidth);
            while (!capture.IsCompleted) yield return Wait.EndOfFrame;
            if (!capture.IsCompletedSuccessfully)
            {
                Log.Warning("Screenshot not sent: no picture could be taken (" + capture.Exception?.GetBaseException().Message + ")");
                yield break;
            }
            // A camera may have started meanwhile: then the picture is thrown away, not sent.
            if (!MenuWithoutCamera()) { Log.Warning("Screenshot not sent: a camera picture came on screen"); yield break; }
            // Completed already: reading the result does not block.
            string png = Convert.ToBase64String(capture.GetAwaiter().GetResult());

            var key = GameObject.FindObjectOfType<AnalyticsManager>(includeInactive: true)?.UploadKey ?? ConsoleSettings.DefaultUploadKey;
            using var post = WebRequest.PostForm(ServerBase() + "/api/screenshot", new[]
            {
                new KeyValuePair<string, string>("api_key", key),
                new KeyValuePair<string, string>("machine_id", AnalyticsManager.computerID),
                new KeyValuePair<string, string>("request", request),
                new KeyValuePair<string, string>("png", png),
            });
            post.Send();
            while (!post.isDone) yield return Wait.EndOfFrame;
            // Stored, or already answered: either way this request is done.
            if (post.error is null || post.responseCode == 409) { _screenshotAnswered = request; Log.Info("Screenshot sent"); }
            else
            {
                Log.Error("Screenshot not sent: " + post.error);
            }
        }
        finally { _screenshotRunning = false; }
    }
}
