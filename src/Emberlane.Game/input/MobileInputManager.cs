using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Input;

/// <summary>The two grab-distance buttons, kept together because they are always shown together.</summary>
[Authored]
public sealed class DistanceToolBtns
{
    public UIButton? IncreaseDis;
    public UIButton? DecreaseDis;
}

/// <summary>
/// The on-screen control layer: a panel of screen buttons that shows what suits the selected tool,
/// a simulated left and right mouse button that the tools poll, and named hooks each tool fills with
/// its own handlers while it is enabled, so one screen button does the right thing for whichever tool
/// is out. It also slides the task panel out and back and opens and closes the tips panel.
/// One per scene that has on-screen controls.
/// <para>Hooks are callback lists: a tool adds its handler when enabled and removes it when disabled
/// (<c>DownLeftAction.Add(OnDown)</c> / <c>DownLeftAction.Remove(OnDown)</c>); invoking an empty hook
/// does nothing, and one handler that throws does not keep the others from running.</para>
/// </summary>
public class MobileInputManager : Component
{
    public const string TaskPanelName = "TaskScrollView";
    public const string TipsPanelName = "TipsScrollView";
    public const string CloseTipsButtonName = "CloseButton";

    /// <summary>Children of <see cref="JoyPanel"/> before this index are always shown; the rest depend on the tool.</summary>
    public const int FirstToolButtonIndex = 5;

    public const float TipsTweenSeconds = 0.5f;
    public const float TaskSlideOutSeconds = 0.5f;
    public const float TaskStayOutSeconds = 2f;
    public const float TaskSlideBackSeconds = 1f;

    /// <summary>Fuse-line types the change-fuse button cycles through.</summary>
    public const int FuseTypeCount = 4;

    // one per loop: kept by the loop running on this thread, so two loops never share it
    static MobileInputManager? _instance
    {
        get => GameLoop.Current?.Instances.Get<MobileInputManager>();
        set => GameLoop.Current?.Instances.Set(value);
    }

    // --- hooks ------------------------------------------------------------------------------
    public readonly Signal lightToggleAction = new();
    public readonly Signal interactableAction = new();
    public readonly Signal fixedfireworksAction = new();
    public readonly Signal UpLeftAction = new();
    public readonly Signal DownLeftAction = new();
    public readonly Signal IncreaseDisAction = new();
    public readonly Signal DecreaseDisAcrion = new();
    public readonly Signal resetRotationAction = new();
    public readonly Signal<bool> zoomToggleAction = new();

    // --- state ------------------------------------------------------------------------------
    public bool isZoom;
    bool _isPointLeftDown;
    bool _isPointRightDown;
    int _fuseConNum;

    public bool isPointLeftDown => _isPointLeftDown;
    public bool isPointRightDown => _isPointRightDown;
    public int fuseConNum => _fuseConNum;

    // --- scene references -------------------------------------------------------------------
    public Transform? JoyPanel;
    public UIButton? lightToggleBtn;
    public UIButton? interactableBtn;
    public UIButton? fixedfireworksButton;
    public UIButton? zoomBtn;
    public UIButton? ModifierBtn;
    public UIButton? taskBtn;
    public UIButton? tipsBtn;
    public UIButton? resetRotationBtn;
    public DistanceToolBtns distanceToolBtns = new();
    public Vector3 targetPosition;

    // found before the first frame
    public Transform? taskPanel;
    public Vector3 originalPosition;
    public Transform? tipsPanel;
    public UIButton? closeTipsPanelBtn;
    public UIText? interactableBtnText;
    public UIText? fixedfireworksButtonText;
    public UIText? ModifierBtnText;
    public readonly List<Transform> buttons = new();

    /// <summary>The live instance; when none is recorded the loaded scenes are searched. May be null.</summary>
    public static MobileInputManager? Instance
    {
        get
        {
            if (_instance.IsAlive() && !_instance!.SceneObject.IsRemovalPending) return _instance;
            _instance = null;
            var found = GameLoop.Current?.Scenes.FindFirst<MobileInputManager>();
            if (found.IsAlive() && !found!.SceneObject.IsRemovalPending) _instance = found;
            return _instance;
        }
    }

    protected override void OnCreate()
    {
        if (_instance.IsAlive() && _instance != this && !_instance!.SceneObject.IsRemovalPending)
        {
            _duplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    // a second layer goes at the end of the frame, but may reach its first frame before that: it
    // must not rewire the buttons the live one owns
    bool _duplicate;

    // every click handler this layer put on a button, so the buttons can be given back when it goes
    readonly List<(UIButton button, Action onClick)> _wiredClicks = new();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        // buttons may outlive the layer (another panel owns them): none may call into a removed one
        for (int i = 0; i < _wiredClicks.Count; i++) _wiredClicks[i].button.Clicked.Remove(_wiredClicks[i].onClick);
        _wiredClicks.Clear();
    }

    void Wire(UIButton? button, Action onClick)
    {
        if (button is null) return;
        button.Clicked.Add(onClick);
        _wiredClicks.Add((button, onClick));
    }

    protected override void OnStart()
    {
        if (_duplicate) return;
        // 1. the task panel and its button
        taskPanel = Transform.Find(TaskPanelName);
        Wire(taskBtn, OnTaskBtnClick);
        if (taskPanel is not null) originalPosition = taskPanel.LocalPosition;

        // 2. the tips panel, its close button, and the button that opens it
        tipsPanel = Transform.Find(TipsPanelName);
        closeTipsPanelBtn = tipsPanel?.Find(CloseTipsButtonName)?.SceneObject.Get<UIButton>();
        Wire(closeTipsPanelBtn, CloseTips);
        Wire(tipsBtn, OpenTips);
        tipsPanel?.SceneObject.SetActive(false);

        // 3. click handlers; the manager alone decides what these four do on a click, so whatever was
        //    added to their clicks before is dropped (presses and releases stay as the scene wired them)
        Rewire(zoomBtn, OnZoomClicked);
        Rewire(lightToggleBtn, lightToggleAction.Invoke);
        Rewire(interactableBtn, interactableAction.Invoke);
        Rewire(fixedfireworksButton, fixedfireworksAction.Invoke);
        Wire(ModifierBtn, OnModifierClicked);
        Wire(distanceToolBtns?.IncreaseDis, IncreaseDisAction.Invoke);
        Wire(distanceToolBtns?.DecreaseDis, DecreaseDisAcrion.Invoke);
        Wire(resetRotationBtn, resetRotationAction.Invoke);

        // 4. the tool-dependent buttons
        buttons.Clear();
        if (JoyPanel is not null)
        {
            for (int i = FirstToolButtonIndex; i < JoyPanel.ChildCount; i++)
            {
                var child = JoyPanel.GetChild(i);
                buttons.Add(child);
                Log.Info(child.Name, this);
            }
        }

        // 5. the labels sit on each button's second child
        interactableBtnText = LabelOf(interactableBtn);
        fixedfireworksButtonText = LabelOf(fixedfireworksButton);
        ModifierBtnText = LabelOf(ModifierBtn);

        // 6. the fuse connector is the tool in hand at start
        ShowUI_FuseConnectorTool();
    }

    void Rewire(UIButton? button, Action onClick)
    {
        if (button is null) return;
        button.Clicked.Clear();
        Wire(button, onClick);
    }

    static UIText? LabelOf(UIButton? button)
    {
        if (button is null || button.Transform.ChildCount < 2) return null;
        return button.Transform.GetChild(1).SceneObject.Get<UIText>();
    }

    void OnZoomClicked()
    {
        isZoom = !isZoom;
        zoomToggleAction.Invoke(isZoom);
    }

    void OnModifierClicked() => _fuseConNum = (_fuseConNum + 1) % FuseTypeCount;

    // --- tips and task panels ----------------------------------------------------------------

    Tween? _taskTween;
    Tween? _taskReturnCall;

    /// <summary>Show the tips panel, growing it to full size.</summary>
    public void OpenTips()
    {
        if (!tipsPanel.IsAlive()) return;
        var panel = tipsPanel!;
        // a close still running would hide the panel we are opening when it ends
        panel.KillTweens();
        panel.SceneObject.SetActive(true);
        panel.ScaleTo(Vector3.One, TipsTweenSeconds).WithEase(Ease.OutExpo);
    }

    /// <summary>Shrink the tips panel to nothing, then hide it.</summary>
    public void CloseTips()
    {
        if (!tipsPanel.IsAlive()) return;
        var panel = tipsPanel!;
        panel.KillTweens();
        panel.ScaleTo(Vector3.Zero, TipsTweenSeconds).WithEase(Ease.OutExpo)
            .OnComplete(() => { if (panel.IsAlive()) panel.SceneObject.SetActive(false); });
    }

    // --- simulated mouse buttons -------------------------------------------------------------

    public void CHICK_SimulatePressingLeftButton(bool isCh)
    {
        _isPointLeftDown = isCh;
        DownLeftAction.Invoke();
        Log.Info("模拟按下左键", this);
    }

    public void CHICK_SimulateReleasingLeftButton()
    {
        _isPointLeftDown = false;
        UpLeftAction.Invoke();
        Log.Info("模拟松开左键", this);
    }

    public void CHICK_SimulateKeepLeftButton(bool isCh) => Log.Info("模拟长按左键", this);

    public void CHICK_SimulatePressingRightButton(bool isCh)
    {
        _isPointRightDown = isCh;
        Log.Info("模拟按下右键", this);
    }

    public void CHICK_SimulateReleasingRightButton(bool isCh) => Log.Info("模拟松开右键", this);

    // --- layouts -----------------------------------------------------------------------------

    /// <summary>Show exactly the given buttons (either may be null) among <see cref="buttons"/>; hide the rest.</summary>
    public void ShowUI(UIButton? button01, UIButton? button02)
    {
        var first = button01.IsAlive() ? button01!.Transform : null;
        var second = button02.IsAlive() ? button02!.Transform : null;
        for (int i = 0; i < buttons.Count; i++)
        {
            var t = buttons[i];
            if (!t.IsAlive()) continue;
            t.SceneObject.SetActive((first is not null && t == first) || (second is not null && t == second));
        }
    }

    public void ShowUI_PhysicsTool()
    {
        ShowUI(interactableBtn, fixedfireworksButton);
        SetLabel(interactableBtnText, "拖动");
        SetLabel(fixedfireworksButtonText, "固定");
        ShowLastPanelChild();
    }

    public void ShowUI_SpawnTool()
    {
        ShowUI(interactableBtn, fixedfireworksButton);
        SetLabel(interactableBtnText, "放置");
        SetLabel(fixedfireworksButtonText, "固定");
        ShowLastPanelChild();
    }

    public void ShowUI_IgniteTool()
    {
        ShowUI(interactableBtn, null);
        SetLabel(interactableBtnText, "点火");
    }

    /// <summary>The bare hand: the big button picks up what is looked at, or throws what is carried.</summary>
    public void ShowUI_HandTool(bool holding = false)
    {
        ShowUI(interactableBtn, null);
        SetLabel(interactableBtnText, holding ? "扔出" : "拿起");
    }

    /// <summary>Nothing in hand: no tool button is shown, since none would do anything.</summary>
    public void ShowUI_NoTool() => ShowUI(null, null);

    public void ShowUI_FuseConnectorTool()
    {
        ShowUI(interactableBtn, ModifierBtn);
        SetLabel(interactableBtnText, "连接");
        SetLabel(ModifierBtnText, "更换引线");
    }

    static void SetLabel(UIText? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }

    // the grab-distance group sits last on the panel: the carrying tools want it as well
    void ShowLastPanelChild()
    {
        if (JoyPanel.IsAlive() && JoyPanel!.ChildCount > 0) JoyPanel.GetChild(JoyPanel.ChildCount - 1).SceneObject.SetActive(true);
    }

    /// <summary>Slide the task panel out; two seconds (of real time) after it arrives it slides back.</summary>
    public void OnTaskBtnClick()
    {
        if (!taskPanel.IsAlive()) return;
        var panel = taskPanel!;
        // a new click starts over from wherever the panel is, and the earlier return is called off
        _taskTween?.Kill();
        _taskReturnCall?.Kill();
        _taskTween = panel.LocalMoveTo(targetPosition, TaskSlideOutSeconds).OnComplete(() =>
        {
            _taskReturnCall = Tweens.DelayedCall(TaskStayOutSeconds, () =>
            {
                if (panel.IsAlive()) _taskTween = panel.LocalMoveTo(originalPosition, TaskSlideBackSeconds);
            }, unscaled: true).LinkTo(panel.SceneObject);
        });
    }
}
