using Plod.Engine.Core;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>The main screen: play, panels, first-boot layout, tutorial and the wallet's working copy.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance { get; private set; }

    public SceneObject? playBtn;
    public SceneObject? characterSelectPanel;
    public SceneObject? statsPanel;
    public SceneObject? moveIndicator;
    public SceneObject? settingPanel;
    public SceneObject? SkinPanel;
    public SceneObject? CharacterBtn;
    public SceneObject? ControllerBtn;
    public SceneObject? settingBtn;
    public SceneObject? revivePanel;
    public UiText[] cashText = Array.Empty<UiText>();
    public UiText? ticketText;
    public ControllerBtnHandler[] controllerBtns = Array.Empty<ControllerBtnHandler>();
    public SKinBtnHandler[] timeButtons = Array.Empty<SKinBtnHandler>();
    public SkinPanelBtn? skinPanelBtn;
    public FinalPanel? finalPanel;
    public SceneObject? currPanel;
    public int cash;
    public int ticket;
    public DateTime time;
    public int btnIndex;
    public bool btnTutorial;

    public void UpdateBtns() { }
    public void EnableButtonTutorial() { }
    public void EnableFirstBoot() { }
    public void EnableFreeBtn() { }
    public void OnClickPlay() { }
    public void UpdateCurrPanel(SceneObject obj) { }
    public void EnableRevivePanel() { }
    public void OpenSettingPanel() { }
    public void OnClickSkinPanel() { }
    public void OnCLickBackButton(SceneObject obj) { }
    public void MoveIndicator(bool isEnable) { }
    public void AddCash(int amount) { }
    public void DeductCash(int amount) { }
    public void UpdateCash() { }
    public void UpdateTicket() { }
}
