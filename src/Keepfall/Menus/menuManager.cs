using System.Collections;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>The main menu: campaign, the three web pages, the share action; the back key asks to quit.</summary>
public sealed class menuManager : TapScreen
{
    string subject = "Subject text";
    string body = "";

    /// <summary>The short "Link copied" notice; optional. Shown for <see cref="NoticeSeconds"/> after a share.</summary>
    public SceneObject? shareNotice;
    public const float NoticeSeconds = 2f;
    Routine? _noticeRoutine;

    internal string Subject => subject;
    internal string Body => body;

    protected override float Delay => 2.5f;

    protected override void OnStart()
    {
        base.OnStart();
        body = MenuLinks.Of(Engine).GamePage;
        shareNotice?.SetActive(false);
    }

    protected override void OnTapped(string name)
    {
        switch (name)
        {
            case "MenuButton_01": StartRoutine(loadLevel(Names.Scenes.LevelSelect)); break;
            case "MenuButton_02": OpenAddress(MenuLinks.Of(Engine).GamePage); break;
            case "MenuButton_03": OpenAddress(MenuLinks.Of(Engine).PublisherPage); break;
            case "MenuButton_05": OpenAddress(MenuLinks.Of(Engine).PrivacyPage); break;
            case "MenuButton_06": StartRoutine(ShareAndroidText()); break;
        }
    }

    protected override void AfterTaps()
    {
        if (BackKeyHeld) StartRoutine(quitLevel(Names.Scenes.Quit));
    }

    /// <summary>Bound to a share button of the interface.</summary>
    public void OnAndroidTextSharingClick() => StartRoutine(ShareAndroidText());

    /// <summary>
    /// On a desktop the share sheet becomes the clipboard: the share text (the link) is copied and a short
    /// notice says so. A clipboard has no subject line, so the subject stays out of it. Nothing is claimed
    /// when the copy fails.
    /// </summary>
    public IEnumerator ShareAndroidText()
    {
        yield return Wait.EndOfFrame;
        bool copied;
        try { copied = Engine.Platform.SetClipboard(body); }
        catch (Exception ex)
        {
            Log($"menus: could not copy the link: {ex.Message}");
            yield break;
        }
        if (!copied)
        {
            Log("menus: could not copy the link");
            yield break;
        }
        if (shareNotice == null) yield break;
        StopRoutine(_noticeRoutine);
        _noticeRoutine = StartRoutine(ShowNotice());
    }

    IEnumerator ShowNotice()
    {
        shareNotice!.SetActive(true);
        yield return Wait.RealSeconds(NoticeSeconds);
        shareNotice.SetActive(false);
    }
}
