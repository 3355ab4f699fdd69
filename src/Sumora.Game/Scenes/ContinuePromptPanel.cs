/*
 * Builds the continue offer as a hidden overlay and connects three parties: the ContinuePrompt on
 * the overlay, the VideoAdScript on an object of its own, and the Gameplay that is handed that ad
 * object. The offer card, the two ad notices and the countdown are siblings on the layer, so each
 * can be switched by itself. Only the offer starts active, and the layer as a whole is switched
 * off at the end, once the references are set.
 */
using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>The continue offer over the play field, and the object that carries its rewarded ad.</summary>
public static class ContinuePromptPanel
{
    public static ContinuePrompt Build(Engine e, Gameplay gp, GameObject gameOver, SoundBank sounds, Rgba accent)
    {
        // Created without a parent and so not under the overlay: switching the overlay off does
        // not switch off the object that carries the ad.
        var adObj = Kit.Node(e, null, "Continue ad");
        var ad = adObj.AddComponent<VideoAdScript>();

        var layer = Kit.Overlay(e, "Continue prompt", Look.Layer.ContinueOffer);
        var prompt = layer.AddComponent<ContinuePrompt>();
        layer.AddComponent<AudioSource>().Clip = sounds.Click;
        // The link runs both ways: the ad gets the overlay here, and the prompt gets the ad object
        // below.
        ad.continuePrompt = layer;

        var offer = Kit.Card(e, layer, "Offer", 0, 460, 900, 940);
        Kit.Text(e, offer, "Title", "Keep going?", Look.Font.Heading, Look.Ink, bold: true).Transform.Stretch(40, 40, 40, 800);
        var score = Kit.Text(e, offer, "Score", "0", Look.Font.Hero, Look.Ink, bold: true);
        score.Transform.Stretch(40, 150, 40, 620);
        Kit.Text(e, offer, "Points caption", "points this run", Look.Font.Small, Look.InkSecondary).Transform.Stretch(40, 320, 40, 560);

        // Both incentives take the same rectangle on the card and are built active, so only one of
        // them can be readable at a time.
        var shortOf = Kit.Stretch(e, offer, "New record incentive", 60, 390, 60, 420);
        var shortBy = Kit.Text(e, shortOf, "Points short", "0", Look.Font.Score, Look.ModeInk, bold: true, HorizontalAlignment.Center);
        shortBy.Transform.Stretch(0, 0, 0, 60);
        Kit.Text(e, shortOf, "Caption", "more points for a new record!", Look.Font.Small, Look.Ink).Transform.Stretch(0, 70, 0, 0);
        var higher = Kit.Stretch(e, offer, "Higher record incentive", 60, 390, 60, 420);
        Kit.Text(e, higher, "Caption", "You are past your record \u2014 push it higher!", Look.Font.Control, Look.SuccessInk, bold: true);

        var barGo = Kit.Box(e, offer, "Offer time", 0, 560, 700, 40);
        var bar = barGo.AddComponent<Slider>();
        // The slider serves as a time bar only: it takes no input, has no knob, and keeps its full
        // colour although it is disabled.
        bar.Interactable = false;
        bar.ShowKnob = false;
        bar.DimWhenDisabled = false;
        bar.TrackFraction = 0.6f;
        bar.FillColor = accent;
        bar.TrackColor = Look.Track;
        // Starts the bar full without raising a change event.
        bar.SetValueWithoutNotify(1);

        // No Click is given here, unlike on the decline button; the click clip also sits on the
        // overlay's own AudioSource.
        var cont = Kit.Button(e, offer, "Continue button", "Watch an ad to continue", new()
        {
            Y = 640, Width = 720, Height = 130,
            Fill = accent, TextSize = Look.Font.Action,
            OnClick = prompt.OnContinue,
        });
        Kit.Button(e, offer, "Decline button", "No thanks", new()
        {
            Y = 790, Width = 400, Height = 100,
            Fill = Look.Track, TextSize = Look.Font.Small,
            OnClick = prompt.Decline,
            Click = sounds.Click,
        });

        var loading = Kit.Card(e, layer, "Ad loading", 0, 800, 800, 240);
        Kit.Text(e, loading, "Text", "Loading the ad\u2026", Look.Font.Body, Look.Ink, bold: true);
        loading.SetActive(false);
        // Shares its place and size with the loading notice, so one can replace the other without
        // the layout moving.
        var failed = Kit.Card(e, layer, "Ad failed", 0, 800, 800, 240);
        Kit.Text(e, failed, "Text", "The ad could not be played.", Look.Font.Body, Look.DangerInk, bold: true).Transform.Stretch(40, 0, 40, 0);
        failed.SetActive(false);

        var countdown = Kit.Box(e, layer, "Countdown", 0, 640, 420, 420);
        // A corner radius of 210 is half the box's 420, which makes it a circle; the two numbers
        // have to change together.
        Kit.Fill(countdown, accent, 210, shadow: true);
        var count = Kit.Text(e, countdown, "Seconds", "3", Look.Font.Countdown, Look.OnAccent, bold: true);
        count.Transform.Stretch(0, 20, 0, 60);
        Kit.Text(e, countdown, "Caption", "Get ready!", Look.Font.Control, Look.OnAccent, bold: true).Transform.Stretch(0, 320, 0, 30);
        countdown.SetActive(false);

        prompt.contPrompt = offer;
        prompt.scoreText = score;
        prompt.pointsShortText = shortBy;
        prompt.newRecordIncentive = shortOf;
        prompt.higherRecordIncentive = higher;
        prompt.countDownSlider = bar;
        prompt.continueBtn = cont;
        prompt.AdLoading = loading;
        prompt.AdFailed = failed;
        prompt.countDownContainer = countdown;
        prompt.countDownTimer = count;
        prompt.gameOver = gameOver;
        prompt.GameplayObject = gp.GameObject;
        prompt.videoAdObj = adObj;

        gp.continueAdObj = adObj;
        // Whoever shows the offer has to activate the returned prompt's object first.
        layer.SetActive(false);
        return prompt;
    }
}
