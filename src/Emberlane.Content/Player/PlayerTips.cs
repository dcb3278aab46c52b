namespace Emberlane.Content.Player;

/// <summary>
/// The help lines of one player: what each key and on-screen button does for the tool in hand.
/// Each line names the mouse or key first and the on-screen button after the slash.
/// </summary>
public sealed class PlayerTips
{
    public readonly TooltipMetadata Ignite = Tip("IgniteTip", "按住左键 / 点火：点燃引信");
    public readonly TooltipMetadata SpawnNormal = Tip("SpawnNormalTip", "左键 / 放置：放下");
    public readonly TooltipMetadata SpawnFrozen = Tip("SpawnFrozenTip", "G / 固定：固定在空中");
    public readonly TooltipMetadata Grab = Tip("GrabTip", "按住左键 / 拖动：抓住物体");
    public readonly TooltipMetadata Freeze = Tip("FreezeTip", "G / 固定：冻结物体");
    public readonly TooltipMetadata BeginRotate = Tip("BeginRotateTip", "按住 E：旋转物体");
    public readonly TooltipMetadata Rotate = Tip("RotateTip", "移动鼠标：旋转");
    public readonly TooltipMetadata RotateSnapped = Tip("RotateSnappedTip", "Shift：按角度对齐");
    public readonly TooltipMetadata Distance = Tip("DistanceTip", "滚轮 / 推远 拉近：改变距离");
    public readonly TooltipMetadata BeginConnect = Tip("BeginConnectTip", "按住左键 / 连接：扫过引信连线");
    public readonly TooltipMetadata CancelConnect = Tip("CancelConnectTip", "右键 / 取消：停止连线");
    public readonly TooltipMetadata DetachConnected = Tip("DetachTip", "右键 / 取消：拆掉这个引信的引线");
    public readonly TooltipMetadata SwitchFuseType = Tip("SwitchFuseTypeTip", "C / 更换引线：换一种引线");
    public readonly TooltipMetadata LightOn = Tip("LightOnTip", "F / 手电：打开手电");
    public readonly TooltipMetadata LightOff = Tip("LightOffTip", "F / 手电：关掉手电");

    /// <summary>Every line, in the order the tips panel lists them before it sorts.</summary>
    public IEnumerable<TooltipMetadata> All => new[]
    {
        Ignite, SpawnNormal, SpawnFrozen, Grab, Freeze, BeginRotate, Rotate, RotateSnapped,
        Distance, BeginConnect, CancelConnect, DetachConnected, SwitchFuseType, LightOn, LightOff,
    };

    static TooltipMetadata Tip(string name, string description) => new() { name = name, Description = description };
}
