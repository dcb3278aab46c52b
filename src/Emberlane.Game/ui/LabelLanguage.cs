using System.Globalization;
using System.Text.RegularExpressions;
using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// The language of the game's labels: Chinese with English beside it, or English only. Labels are
/// written in Chinese (or as "中文 English") where they are built; what the screen shows goes through
/// <see cref="Label"/>, which the UI applies at drawing time, so every label follows the setting at
/// once. Items add their own pair of names as they load, so a hover name in English finds its
/// Chinese and a tile's Chinese name finds its English.
/// </summary>
public static partial class LabelLanguage
{
    public const int ChineseWithEnglish = 0;
    public const int EnglishOnly = 1;

    public const string SettingKey = "LabelLanguage";

    /// <summary>The setting in use; anything stored but 1 reads as Chinese with English.</summary>
    public static int Current => GameLoop.Running.Settings.GetInt(SettingKey, ChineseWithEnglish) == EnglishOnly ? EnglishOnly : ChineseWithEnglish;

    /// <summary>Store the setting and redraw every label in it.</summary>
    public static void Set(int language)
    {
        GameLoop.Running.Settings.SetInt(SettingKey, language == EnglishOnly ? EnglishOnly : ChineseWithEnglish);
        GameLoop.Current?.ServiceIfPresent<UIService>()?.RefreshShownTexts();
    }

    /// <summary>Make the loop's UI show labels through the setting.</summary>
    public static void Install(GameLoop? loop)
    {
        if (loop is null) return;
        loop.Service<UIService>().TextShown = Label;
    }

    static readonly Dictionary<string, string> _english = new(StringComparer.Ordinal)
    {
        // menus and panels
        ["菜单"] = "Menu", ["暂停"] = "Paused", ["继续"] = "Resume", ["重新开始"] = "Restart", ["主菜单"] = "Main menu",
        ["关闭"] = "Close", ["设置"] = "Settings", ["退出"] = "Quit", ["返回"] = "Back", ["应用"] = "Apply",
        ["任务"] = "Tasks", ["提示"] = "Tips", ["操作提示"] = "Controls", ["工具"] = "Tools", ["物品"] = "Items",
        ["撤销"] = "Undo",
        // inventory tabs
        ["火箭"] = "Rockets", ["蛋糕"] = "Cakes", ["鞭炮"] = "Firecrackers", ["新奇"] = "Novelties", ["炮筒"] = "Tubes",
        ["道具"] = "Props", ["新品"] = "New",
        // the tool menu, the tool bar and the on-screen buttons
        ["收起"] = "Put away", ["空手"] = "Empty hands", ["手"] = "Hand", ["物理"] = "Beam", ["物理工具"] = "Physics beam",
        ["点火"] = "Light", ["点火器"] = "Igniter", ["引线"] = "Fuse", ["引线连接"] = "Fuse lines",
        ["收起手中的工具"] = "Put away the tool in hand", ["拿起、搬动和放下物体"] = "Pick up, carry and put down things",
        ["抓住物体拖动、推远拉近或固定在空中"] = "Grab a thing, push or pull it, or freeze it in the air",
        ["对准引线按住开火键点燃"] = "Aim at a fuse and hold the fire button to light it",
        ["把一个烟花的引线连到另一个"] = "Link one firework's fuse to another",
        ["打开物品栏，挑选烟花和道具"] = "Open the inventory to pick fireworks and props",
        ["手电筒"] = "Flashlight", ["缩放"] = "Zoom", ["取消"] = "Cancel", ["连接"] = "Connect", ["放置"] = "Place",
        ["拖动"] = "Drag", ["拖动中"] = "Dragging", ["拿起"] = "Pick up", ["扔出"] = "Throw", ["固定"] = "Freeze", ["更换引线"] = "Fuse type", ["拉远"] = "Farther",
        ["拉近"] = "Nearer", ["松开"] = "Let go", ["跳"] = "Jump", ["左键"] = "LMB", ["右键"] = "RMB", ["空"] = "Empty",
        ["重置"] = "Reset", ["还原视角"] = "Reset view", ["放大视角"] = "Zoom in",
        ["快引线"] = "Fast fuse", ["慢引线"] = "Slow fuse", ["普通引线"] = "Normal fuse", ["延时引线"] = "Delay fuse",
        ["按住点火"] = "Hold to light", ["已点燃"] = "Lit", ["任务完成："] = "Task done: ",
        // help lines
        ["按住 Q 打开工具菜单"] = "Hold Q for the tool menu", ["按 Tab 打开物品栏"] = "Press Tab for the inventory",
        ["按住左键 / 点火：点燃引信"] = "Hold LMB / Light: light the fuse", ["左键 / 放置：放下"] = "LMB / Place: put it down",
        ["G / 固定：固定在空中"] = "G / Freeze: fix it in the air", ["按住左键 / 拖动：抓住物体"] = "Hold LMB / Drag: grab a thing",
        ["G / 固定：冻结物体"] = "G / Freeze: freeze the thing", ["按住 E：旋转物体"] = "Hold E: turn the thing",
        ["移动鼠标：旋转"] = "Move the mouse: turn", ["Shift：按角度对齐"] = "Shift: snap the angle",
        ["滚轮 / 推远 拉近：改变距离"] = "Wheel / Farther, Nearer: change the distance",
        ["按住左键 / 连接：扫过引信连线"] = "Hold LMB / Connect: sweep over fuses to link them",
        ["右键 / 取消：停止连线"] = "RMB / Cancel: stop linking", ["右键 / 取消：拆掉这个引信的引线"] = "RMB / Cancel: cut this fuse's lines",
        ["C / 更换引线：换一种引线"] = "C / Fuse type: another kind of fuse line",
        ["F / 手电：打开手电"] = "F / Light: switch the flashlight on", ["F / 手电：关掉手电"] = "F / Light: switch the flashlight off",
        ["任务：看看还要放几个烟花"] = "Tasks: see how many fireworks are left to set off",
        ["大按钮（鼠标左键）：连接引线、点火、拖动或放置"] = "Big button (left mouse): link fuses, light, drag or place",
        ["固定：把拿着的东西定在空中，或放下一个不会倒的"] = "Freeze: fix what you carry in the air, or put one down that will not fall",
        ["更换引线：换一种引线；拉远、拉近：改变距离"] = "Fuse type: another fuse line; Farther, Nearer: change the distance",
        ["按住连接引线，右键取消"] = "Hold to link fuses, right button cancels",
    };

    static readonly Dictionary<string, string> _chinese = new(StringComparer.Ordinal);

    /// <summary>Another pair of names (an item's); the first pair for a name stays.</summary>
    public static void Add(string? chinese, string? english)
    {
        if (string.IsNullOrWhiteSpace(chinese) || string.IsNullOrWhiteSpace(english)) return;
        lock (_english)
        {
            _english.TryAdd(chinese, english);
            _chinese.TryAdd(english, chinese);
        }
    }

    /// <summary>The English of a Chinese label, or null when there is none.</summary>
    public static string? English(string chinese)
    {
        lock (_english) return _english.TryGetValue(chinese, out var e) ? e : null;
    }

    /// <summary>What a label shows in the current language.</summary>
    public static string Label(string text) => Label(text, Current);

    public static string Label(string text, int language)
    {
        if (text.Length == 0) return text;
        string? zh = null, en = null;
        lock (_english)
        {
            if (_english.TryGetValue(text, out var e)) { zh = text; en = e; }
            else if (_chinese.TryGetValue(text, out var c)) { zh = c; en = text; }
        }
        if (zh is null && TaskRow().Match(text) is { Success: true } m)
        {
            // a task row: "引爆红牡丹火箭3个: 0/3"
            string name = m.Groups[1].Value, count = m.Groups[2].Value, rest = m.Groups[3].Value;
            string enName = English(name) ?? name;
            string english = string.Format(CultureInfo.InvariantCulture, "Set off {0} × {1}: {2}", count, enName, rest.Replace(" (完成)", " (done)", StringComparison.Ordinal));
            return language == EnglishOnly ? english : text + "  " + english;
        }
        if (zh is not null) return language == EnglishOnly ? en! : zh + " " + en;
        // written as "中文 English" already: English only keeps the Latin part
        if (language == EnglishOnly && HasHan(text) && MixedLabel().Match(text) is { Success: true } mixed)
            return mixed.Groups[1].Value;
        return text;
    }

    static bool HasHan(string s)
    {
        foreach (var ch in s)
            if (ch >= '\u4e00' && ch <= '\u9fff') return true;
        return false;
    }

    [GeneratedRegex(@"^引爆(.+?)(\d+)个: (.+)$")]
    private static partial Regex TaskRow();

    // "开始游戏 Play", "夜晚小镇 · The Town at Night": the Latin part after the Chinese
    [GeneratedRegex(@"^[\p{IsCJKUnifiedIdeographs}\p{P}\s·（）：]+[\s·]+([A-Za-z0-9].*)$")]
    private static partial Regex MixedLabel();
}
