using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// Sends one advertisement request per set flag each time its object is shown (screen enabled, scene loaded).
/// <see cref="isOpen"/> skips the next showing (for <see cref="gameUI"/>, the next <see cref="indexMax"/> + 1).
/// </summary>
public sealed class JumpSceneOpenAD : Behaviour
{
    /// <summary>是否下一次打开广告 — skip the next showing.</summary>
    public bool isOpen;
    /// <summary>打开场景 — "OpenPlayScene".</summary>
    public bool scene;
    /// <summary>打开暂停界面 — "OpenPaus".</summary>
    public bool paus;
    /// <summary>打开首页界面 — "HomePage".</summary>
    public bool homePage;
    /// <summary>打开UI界面 — "OpenGameUI".</summary>
    public bool gameUI;
    /// <summary>打开设置界面 — "OpenSet".</summary>
    public bool set;
    /// <summary>打开玩家死亡界面 — "PlayerDeath".</summary>
    public bool playerDeath;
    /// <summary>打开退出界面 — "OpenQuit".</summary>
    public bool quit;
    /// <summary>打开关卡选择界面 — "OpenChapter".</summary>
    public bool chapter;
    /// <summary>打开胜利界面 — "OpenWin".</summary>
    public bool win;
    /// <summary>打开失败界面 — "OpenLose".</summary>
    public bool lose;
    /// <summary>打开难度选择界面 — "OpenDifficultySelect".</summary>
    public bool difficultySelect;
    /// <summary>Skip counter for <see cref="gameUI"/>; never reset.</summary>
    public int index;
    /// <summary>Showings of <see cref="gameUI"/> skipped beyond the first while <see cref="isOpen"/> holds.</summary>
    public int indexMax;

    protected override void OnEnable()
    {
        Send(scene, "OpenPlayScene", false, false);
        Send(paus, "OpenPaus", true, false);
        Send(homePage, "HomePage", false, false);
        Send(gameUI, "OpenGameUI", false, true);
        Send(playerDeath, "PlayerDeath", false, false);
        Send(set, "OpenSet", false, false);
        Send(quit, "OpenQuit", false, false);
        Send(chapter, "OpenChapter", false, false);
        Send(win, "OpenWin", true, false);
        Send(lose, "OpenLose", true, false);
        Send(difficultySelect, "OpenDifficultySelect", false, false);
    }

    void Send(bool flag, string method, bool openBanner, bool counted)
    {
        if (!flag) return;
        if (isOpen)
        {
            if (counted)
            {
                index++;
                if (index > indexMax) isOpen = false;
            }
            else isOpen = false;
            return;
        }
        OpenAD.Instance.YSAD(method, openBanner);
    }

    // Operations offered to buttons and the host; the requests go out from the enable step.
    public void OpenPlayScene() { }
    public void PlayerDeath() { }
    public void OpenPaus() { }
    public void HomePage() { }
    public void OpenGameUI() { }
    public void OpenSet() { }
    public void OpenQuit() { }
    public void OpenChapter() { }
    public void OpenWin() { }
    public void OpenLose() { }
    public void OpenDifficultySelect() { }
}
