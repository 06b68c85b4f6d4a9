using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Net;

namespace Meadow.App.Ads;

public enum PromoOutcome
{
    /// <summary>The picture arrived: show the tile with it.</summary>
    Shown = 0,

    /// <summary>The JSON could not be had or read: leave the tile as the layout made it.</summary>
    JsonFailed = 1,

    /// <summary>The picture's address or the picture itself failed: hide the tile.</summary>
    PictureFailed = 2,
}

public sealed record PromoResult(PromoOutcome Outcome, PngImage? Picture, string Problem);

/// <summary>
/// The two downloads behind the cross-promotion tile: the JSON record, then the picture it names. Nothing in either
/// answer is trusted: a bad or oversized answer, a missing or non-http address, a picture that does not decode or is
/// too large all end as a failure with one warning in the log. The result arrives on the main thread.
/// </summary>
public sealed class PromoDownload(IHttpGet http, DevLog log)
{
    public const string FailedLog = "Cross-promotion not shown: ";

    public void Start(string jsonUrl, Action<PromoResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        http.GetText(jsonUrl, Settings.PromoJsonMaxBytes, json =>
        {
            if (!json.Succeeded)
            {
                Fail(done, PromoOutcome.JsonFailed, $"{jsonUrl}: {Describe(json.Outcome, json.Error)}");
                return;
            }

            Data? data = Data.Parse(json.Value!, out string problem);
            if (data is null)
            {
                Fail(done, PromoOutcome.JsonFailed, $"{jsonUrl}: {problem}");
                return;
            }

            if (!WebAddress.IsAllowed(data.ImageURL1))
            {
                Fail(done, PromoOutcome.PictureFailed, $"{jsonUrl}: \"ImageURL1\" is missing or not an http or https address");
                return;
            }

            string pictureUrl = data.ImageURL1!;
            http.GetImage(pictureUrl, Settings.PromoPictureMaxBytes, Settings.PromoPictureMaxSide, picture =>
            {
                if (!picture.Succeeded)
                {
                    Fail(done, PromoOutcome.PictureFailed, $"{pictureUrl}: {Describe(picture.Outcome, picture.Error)}");
                    return;
                }

                done(new PromoResult(PromoOutcome.Shown, picture.Value, ""));
            });
        });
    }

    private void Fail(Action<PromoResult> done, PromoOutcome outcome, string problem)
    {
        log.Warning(FailedLog + problem);
        done(new PromoResult(outcome, null, problem));
    }

    private static string Describe(HttpOutcome outcome, string error) => outcome switch
    {
        HttpOutcome.BadAddress => "not an http or https address",
        _ => error,
    };
}
