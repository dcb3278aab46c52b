using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Input;

/// <summary>Which mouse button an on-screen button stands for.</summary>
public enum SimulatedSide { Left, Right }

/// <summary>
/// Makes the screen button on the same object stand for a mouse button of the on-screen control
/// layer: while it is held, the layer's simulated button is down (the tools poll that), and letting
/// go releases it. With <see cref="WorkedByMouse"/> the real mouse button works this screen button
/// whenever the pointer is captured, so playing with a mouse presses, holds, releases and clicks the
/// same button a finger would.
/// </summary>
public class SimulatedMouseButton : Component
{
    public SimulatedSide Side = SimulatedSide.Left;
    /// <summary>The layer to drive; the scene's live one when not set.</summary>
    public MobileInputManager? Manager;
    public bool WorkedByMouse = true;

    UIButton? _button;

    MobileInputManager? Target => Manager.IsAlive() ? Manager : MobileInputManager.Instance;

    protected override void OnCreate()
    {
        _button = Get<UIButton>();
        if (_button is null) return;
        _button.Pressed.Add(OnPressed);
        _button.Released.Add(OnReleased);
    }

    protected override void OnEnable() => TakeMouseButton();

    // again before the first frame: a component set up in code gets its fields after it was enabled
    protected override void OnStart() => TakeMouseButton();

    void TakeMouseButton()
    {
        if (WorkedByMouse && _button is not null)
            GameLoopOrNull?.Service<UIService>().SetCapturedStandIn(MouseOf(Side), _button);
    }

    protected override void OnDestroy()
    {
        if (_button is null) return;
        _button.Pressed.Remove(OnPressed);
        _button.Released.Remove(OnReleased);
    }

    static MouseButton MouseOf(SimulatedSide side) => side == SimulatedSide.Left ? MouseButton.Left : MouseButton.Right;

    void OnPressed()
    {
        var m = Target;
        if (m is null) return;
        if (Side == SimulatedSide.Left) m.CHICK_SimulatePressingLeftButton(true);
        else m.CHICK_SimulatePressingRightButton(true);
    }

    void OnReleased()
    {
        var m = Target;
        if (m is null) return;
        if (Side == SimulatedSide.Left) m.CHICK_SimulateReleasingLeftButton();
        else
        {
            // the right button's release call changes nothing itself: the held flag is dropped here
            m.CHICK_SimulatePressingRightButton(false);
            m.CHICK_SimulateReleasingRightButton(false);
        }
    }
}
