/*
 * Opens the score card from a game-over screen, presses its buttons and checks what comes out: the
 * card's texts, the PNG in the cache folder and the share sheet. The constructor sets the records
 * and the screen size before a scene opens. OpenCard then ends a run and fills _card, so it has to
 * come before PressShare and the checks on the card. The records are static, so Dispose resets
 * SharedState to keep them out of other tests.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Game.Economy;
using Sumora.Game.Online;
using Sumora.Game.Play;
using Sumora.Game.Share;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform;
using Sumora.Platform.Rendering;
using Sumora.Platform.Share;
using Sumora.Platform.Ui;

namespace Sumora.Game.Tests.Share;

// The score card behind the game-over screen's share button, in a headless game that paints its fills.
public sealed class ShareScorecardTests : IDisposable
{
    private readonly GameHarness _h = new();
    /// <summary>
    /// Null until OpenCard has run.
    /// </summary>
    private ShareScorecard _card = null!;

    public ShareScorecardTests()
    {
        GameController.numCoins = 10;
        // Four different values, so that two records shown in each other's place would fail the
        // test.
        GameController.numbersPts = 1250;
        GameController.numbersQs = 13;
        GameController.signsPts = 900;
        GameController.signsQs = 9;
        _h.Driver.Renderer.Resize(new Vector2(270, 480));
        // The tests compare pixel colours, which need the fills to be painted.
        _h.Driver.Renderer.PaintsFills = true;
    }

    public void Dispose()
    {
        _h.Dispose();
        SharedState.Reset();
    }

    private string SharedFile => Path.Combine(_h.Driver.App.CacheFolder, ShareScorecard.FileName);

    private DesktopShareSheet Sheet => DesktopShareSheet.For(_h.Engine);

    /// <summary>A ranked run ended at once, then the game-over screen's share button, then the card's opening.</summary>
    private void OpenCard()
    {
        var gp = _h.StartRun(GameController.NumbersMode, practice: false);
        gp.OnGameOver();
        _h.Driver.StepSeconds(0.5);
        var over = gp.gameOverMenu!.GetComponent<GameOver>()!;
        _card = over.sharePanel!.GetComponent<ShareScorecard>()!;
        _h.Click("Share button");
        _h.Driver.StepSeconds(0.5);
        Assert.True(_card.GameObject.ActiveSelf);
    }

    private void PressShare()
    {
        _h.Click("Share scorecard button");
        // After these two steps the tests expect the picture to be written and the card hidden.
        _h.Driver.Step(2);
    }

    /// <summary>The colour of a capture at the centre of an object, in the capture's own pixels.</summary>
    private Rgba At(RgbImage capture, GameObject go)
    {
        // The camera maps to the current screen size, so the capture must have been taken at that
        // same size. The casts cut the position down to a whole pixel.
        var p = _h.Engine.Camera.WorldToScreen(go.Transform.WorldRect.Center);
        return capture[(int)p.X, (int)p.Y];
    }

    private static RgbImage Decode(byte[] png)
    {
        var t = Texture.Decode(png)!;
        var rgb = new byte[t.Width * t.Height * 3];
        // Drops the alpha byte: i moves by 4 and j by 3, so the second pixel is read from bytes 4
        // to 6 and written to bytes 3 to 5.
        for (int i = 0, j = 0; i < t.Rgba.Length; i += 4, j += 3) { rgb[j] = t.Rgba[i]; rgb[j + 1] = t.Rgba[i + 1]; rgb[j + 2] = t.Rgba[i + 2]; }
        return new RgbImage(t.Width, t.Height, rgb);
    }

    [Fact]
    public void Not_logged_in_the_card_shows_the_scenes_name_and_the_games_picture_with_the_four_records()
    {
        OpenCard();

        Assert.Equal(ScorecardPanelBuilder.DefaultName, _card.playerNameText!.Text);
        Assert.NotNull(_card.playerAvatar!.Texture);
        Assert.Equal(("1250", "13", "900", "9"), (_card.numbersPtsText!.Text, _card.numbersQsText!.Text, _card.signsPtsText!.Text, _card.signsQsText!.Text));
        Assert.True(_card.shareBtn!.ActiveSelf);
        Assert.True(_card.closeBtn!.ActiveSelf);
    }

    [Fact]
    public void Logged_in_the_card_shows_the_players_name_and_login_picture()
    {
        // Home is opened first because the login object in FacebookScript.fb is needed before the
        // card exists.
        _h.OpenHome();
        var fb = Sumora.Game.Social.FacebookScript.fb!;
        fb.displayName = "Yara Lindqvist";
        // 2 by 2 pixels of 4 bytes make 16. The content does not matter, since the test checks
        // that the card holds this same object.
        var picture = new Texture(2, 2, new byte[16]);
        fb.userAvatar!.Texture = picture;
        PlayFabController.isLoggedIn = true;

        OpenCard();

        Assert.Equal("Yara Lindqvist", _card.playerNameText!.Text);
        Assert.Same(picture, _card.playerAvatar!.Texture);
    }

    [Fact]
    public void The_shared_picture_is_the_screen_in_24_bit_rgb_without_the_two_buttons()
    {
        OpenCard();
        var withButtons = _h.Driver.Renderer.CaptureScreen();
        var share = _card.shareBtn!;
        var close = _card.closeBtn!;
        var shareColour = At(withButtons, share);
        var closeColour = At(withButtons, close);
        // The buttons must differ from white here, or the white checks on the shared picture would
        // pass even with the buttons still in it.
        Assert.NotEqual(Rgba.White, shareColour);
        Assert.NotEqual(Rgba.White, closeColour);

        PressShare();

        var png = File.ReadAllBytes(SharedFile);
        // A PNG has 8 bytes of signature, 8 of chunk length and type, and 8 of width and height,
        // which puts the bit depth at byte 24 and the colour type at byte 25.
        Assert.Equal(2, png[25]); // IHDR colour type: truecolour without alpha
        Assert.Equal(8, png[24]);
        var shared = Decode(png);
        Assert.Equal((270, 480), (shared.Width, shared.Height));
        Assert.Equal(Rgba.White, At(shared, share));
        Assert.Equal(Rgba.White, At(shared, close));
        // The rest of the card is the same picture.
        var name = _card.playerAvatar!.GameObject;
        // The variable called name holds the avatar's object; its centre must have the same colour
        // in both pictures.
        Assert.Equal(At(withButtons, name), At(shared, name));
        Assert.False(_card.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_share_sheet_gets_the_file_the_subject_and_exactly_the_text_with_the_store_link()
    {
        // The address ends in "id=" and the game's own id is appended to it, which gives the full
        // link expected below.
        _h.Engine.Settings.Set(ShareScorecard.StoreDetailsWebUrlSetting, "https://store.example/details?id=");
        OpenCard();

        PressShare();

        var sheet = Sheet.Panel!;
        Assert.Equal(SharedFile, sheet.FilePath);
        Assert.Equal("My Sumora Scorecard", sheet.Subject);
        Assert.Equal("Here's the link to the Game here: https://store.example/details?id=app.sumora.test", sheet.Text);
        Assert.Equal(SharedFile, _card.screenshotPath);
        // The open sheet keeps the game covered, and closing it has to lift the cover.
        Assert.True(_h.Engine.GameCovered);
        sheet.Close();
        Assert.False(_h.Engine.GameCovered);
    }

    [Fact]
    public void A_second_share_replaces_the_file_and_the_opening_brings_the_buttons_back()
    {
        OpenCard();
        PressShare();
        // The sheet covers the game, so it is closed before the next button is clicked.
        Sheet.Panel!.Close();
        var first = File.ReadAllBytes(SharedFile);

        // A new size makes the second picture certain to differ from the first, 300 by 500 against
        // 270 by 480.
        _h.Driver.Renderer.Resize(new Vector2(300, 500));
        _h.Driver.StepSeconds(0.5);
        _h.Click("Share button");
        // Straight after the click the close button is still hidden from the last capture; it is
        // back once the opening has had its half second.
        Assert.False(_card.closeBtn!.ActiveSelf);
        _h.Driver.StepSeconds(0.5);
        Assert.True(_card.shareBtn!.ActiveSelf);
        Assert.True(_card.closeBtn.ActiveSelf);
        PressShare();

        var second = Decode(File.ReadAllBytes(SharedFile));
        Assert.Equal((300, 500), (second.Width, second.Height));
        Assert.NotEqual(first, File.ReadAllBytes(SharedFile));
        // The cache folder holds this one file: the second share added no other, and no temporary
        // file stayed behind.
        Assert.Equal([ShareScorecard.FileName], Directory.GetFiles(_h.Driver.App.CacheFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Esc_closes_the_card_and_leaves_the_game_over_screen()
    {
        OpenCard();

        _h.PressKey(Sumora.Platform.Input.Key.Escape);
        _h.Driver.Step();

        Assert.False(_card.GameObject.ActiveSelf);
        Assert.Equal("Gameplay", _h.Engine.ActiveSceneName);
        Assert.True(_h.Engine.FindAll<GameOver>().Single().GameObject.ActiveSelf);
        // Leaving by Esc must not write a picture.
        Assert.False(File.Exists(SharedFile));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_logged_and_said_and_the_card_hides_without_a_share()
    {
        // The picture is written through a ".tmp" file, so a folder of that name makes the write
        // fail. It has to exist before the share is pressed.
        Directory.CreateDirectory(SharedFile + ".tmp");
        OpenCard();

        PressShare();

        Assert.False(_card.GameObject.ActiveSelf);
        Assert.False(Sheet.IsOpen);
        Assert.Contains(_h.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(ShareScorecard.FileName));
        Assert.True(_card.failureNotice!.GameObject.ActiveSelf);
        Assert.Equal(ShareScorecard.NotSavedText, _card.failureNotice.text!.Text);
    }
}
