/*
 * Runs the placing of an item as a cycle around two shared fields, the chosen item and its
 * placeholder. Show fills both, dresses the placeholder and hands it to the laser pointer. The two
 * press handlers get their copy from PlaceCopy, which builds it at the placeholder's pose, and
 * then differ in how they set its physics body. OnDisable ends the cycle by destroying the
 * placeholder and clearing both fields. The mobile buttons are connected in OnEnable and released
 * in OnDisable, so they reach the handlers only in between.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Input;

/// <summary>
/// Places copies of an inventory item. <see cref="Show"/> makes a see-through placeholder of the
/// item that the laser pointer on the same object carries in front of the player; "放置" drops a
/// copy where the placeholder is, free to fall with the placeholder's motion, and "固定" drops one
/// frozen in place. The placeholder stays in hand until another tool is chosen.
/// </summary>
public class SpawnTool : BaseTool
{
    internal const string NoCameraError = "PhysicsTool missing Camera";
    internal const string NoMaterialError = "Missing _spawnPlaceholderEffectMaterial";
    internal const string NoToolTipError = "Missing _toolTip";
    internal const string NoLaserPointerError = "Missing 'LaserPointer'";
    internal const string NoLayerError = "ObjectSpawnCollisionIgnore layer missing";
    internal const string FreeLog = "第一次";
    internal const string FrozenLog = "第二次";
    internal const string PlaceholderSuffix = " - SpawnPlaceholder";
    internal const float PlaceholderDistance = 2f;
    /// <summary>
    /// Applied to the placeholder alone: a template of scale 1 is carried at 1.02, while its copies
    /// come out at 1.
    /// </summary>
    internal const float PlaceholderScale = 1.02f;
    /// <summary>
    /// One full turn plus 200 degrees.
    /// </summary>
    internal const float SpinDegrees = 560f;
    internal const float SpinSeconds = 0.5f;

    [Authored] internal ViewCamera? _camera;
    public ViewCamera? Camera { get => _camera; set => _camera = value; }
    [Authored] internal Material? _spawnPlaceholderEffectMaterial;
    public Material? SpawnPlaceholderEffectMaterial { get => _spawnPlaceholderEffectMaterial; set => _spawnPlaceholderEffectMaterial = value; }
    [Authored] internal SceneObject? _toolTip;
    public SceneObject? ToolTip { get => _toolTip; set => _toolTip = value; }
    [Authored] internal string? _defaultSpawnSound;
    public string? DefaultSpawnSound { get => _defaultSpawnSound; set => _defaultSpawnSound = value; }
    [Authored] internal string? _freezeSpawnSound;
    public string? FreezeSpawnSound { get => _freezeSpawnSound; set => _freezeSpawnSound = value; }
    public TooltipMetadata? SpawnNormalToolTip, SpawnFrozenToolTip;
    [Authored] internal Vector3 _spawnScaleEffectStrength = new(0.1f, 0.1f, 1f);
    public Vector3 SpawnScaleEffectStrength { get => _spawnScaleEffectStrength; set => _spawnScaleEffectStrength = value; }
    [Authored] internal float _spawnScaleEffectDuration = 0.2f;
    public float SpawnScaleEffectDuration { get => _spawnScaleEffectDuration; set => _spawnScaleEffectDuration = value; }

    /// <summary>
    /// Stays -1 until OnCreate finds the layer; Show leaves the placeholder's layers alone while it
    /// is negative.
    /// </summary>
    internal int _ignoreCollisionLayer = -1;
    internal BaseEntityMetadata? _itemToSpawn;
    internal SceneObject? _itemToSpawnPlaceholder;
    internal LaserPointer? _laserPointer;

    /// <summary>
    /// Scratch list reused by SetupSpawnMaterialOnItemPlaceholder and empty between calls, so it
    /// keeps no reference to a destroyed placeholder's visuals.
    /// </summary>
    readonly List<Visual> _renderers = new();
    /// <summary>
    /// Kept in fields so that OnDisable removes the very delegates OnEnable added.
    /// </summary>
    Action? _onFirst, _onSecond;

    /// <summary>The placeholder being carried, while placing.</summary>
    public SceneObject? Placeholder => _itemToSpawnPlaceholder.IsAlive() ? _itemToSpawnPlaceholder : null;
    public BaseEntityMetadata? ItemToSpawn => _itemToSpawn;

    protected override void OnCreate()
    {
        // The checks stop at the first missing part, and the pointer and layer are looked up last.
        // A missing camera, material or tooltip therefore also leaves the pointer null and the
        // layer at -1, and Show then makes a placeholder that is neither grabbed nor moved to
        // another layer.
        if (_camera is null) { Log.Error(NoCameraError, this); return; }
        if (_spawnPlaceholderEffectMaterial is null) { Log.Error(NoMaterialError, this); return; }
        if (_toolTip is null) { Log.Error(NoToolTipError, this); return; }
        _laserPointer = Get<LaserPointer>();
        if (_laserPointer is null) { Log.Error(NoLaserPointerError, this); return; }
        _ignoreCollisionLayer = Layers.IndexOf("ObjectSpawnCollisionIgnore");
        if (_ignoreCollisionLayer == -1) Log.Error(NoLayerError, this);
    }

    /// <summary>Start placing <paramref name="item"/>: a placeholder of it is carried from now on.</summary>
    public void Show(BaseEntityMetadata item)
    {
        // a tool that has never been out has not met its parts yet
        if (!SceneObject.ActiveInHierarchy && _laserPointer is null) SceneObject.SetActive(true);
        _itemToSpawn = item;
        var template = item?.PrefabGameObject;
        if (template is null)
        {
            Log.Error($"SpawnTool: item \"{item?.name}\" has no template to place", this);
            return;
        }
        if (_itemToSpawnPlaceholder.IsAlive())
        {
            // a second item before the tool was put away: the first placeholder goes
            _laserPointer?.Drop();
            SceneObject.Destroy(_itemToSpawnPlaceholder);
        }

        // With the tool at (0, 1, 0) facing +Z, the placeholder starts at (0, 1, 2).
        var at = Transform.Position + Transform.Forward * PlaceholderDistance;
        var rotation = _camera.IsAlive() ? _camera!.Transform.Rotation : Transform.Rotation;
        var placeholder = SceneObject.Instantiate(template, at, rotation);
        // Must be set before SetupSpawnMaterialOnItemPlaceholder, which works on this field and
        // not on an argument.
        _itemToSpawnPlaceholder = placeholder;

        var igniteable = placeholder.Get<IIgniteable>();
        if (igniteable is not null)
        {
            // A non-null template proves that item is not null here. The name stored on the
            // placeholder is read back by PlaceCopy for each copy.
            var shown = item!.chineseItemName ?? "";
            Log.Info(shown, this);
            igniteable.beIgiteableObjName = shown;
        }
        placeholder.Name += PlaceholderSuffix;
        placeholder.Transform.LocalScale *= PlaceholderScale;
        if (_ignoreCollisionLayer >= 0) SetupCollisionLayerOnTransformRecursively(placeholder.Transform);
        SetupSpawnMaterialOnItemPlaceholder();

        _laserPointer?.Grab(placeholder);
        // ToolsManager deactivates the tool before calling Show, so this normally triggers
        // OnEnable, which connects the buttons once there is a placeholder to copy.
        SceneObject.SetActive(true);
        Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
        SpawnNormalToolTip?.Show();
        SpawnFrozenToolTip?.Show();
    }

    /// <summary>"放置": a copy that carries on with the placeholder's motion and falls.</summary>
    public void FirstPressed()
    {
        Log.Info(FreeLog, this);
        var copy = PlaceCopy();
        if (copy is null) return;
        var body = copy.Get<PhysicsBody>();
        if (body is not null)
        {
            // The copy is made from the template and starts without the placeholder's motion, so
            // the velocity is handed over here: carried at (3, 0, 0), it is released at (3, 0, 0).
            // A placeholder without a body gives zero.
            var carried = _itemToSpawnPlaceholder!.Get<PhysicsBody>();
            body.Kinematic = false;
            body.Velocity = carried?.Velocity ?? Vector3.Zero;
        }
        DoScaleEffect(copy.Transform);
        DoScaleEffect(_itemToSpawnPlaceholder!.Transform);
        PlaySound(_defaultSpawnSound);
        SpinSpawnToolTip();
    }

    /// <summary>"固定": a copy frozen exactly where the placeholder is.</summary>
    public void SecendPressed()
    {
        Log.Info(FrozenLog, this);
        var copy = PlaceCopy();
        if (copy is null) return;
        var body = copy.Get<PhysicsBody>();
        // No velocity is handed over, since this copy has to stay put. A copy without a body is
        // left as the template made it.
        if (body is not null) body.Kinematic = true;
        DoScaleEffect(copy.Transform);
        DoScaleEffect(_itemToSpawnPlaceholder!.Transform);
        PlaySound(_freezeSpawnSound);
    }

    /// <summary>Raised with each copy placed from the placeholder.</summary>
    public readonly Signal<SceneObject> Placed = new();

    /// <summary>
    /// Returns null when no item with a template is chosen or the placeholder is gone, and the
    /// press then ends after its log line. Only position and rotation come from the placeholder;
    /// building from the template keeps its effect material, changed layer and enlarged scale off
    /// the copy. Parenting under the fireworks manager keeps the copy out of the placeholder's
    /// hierarchy, so it outlives it.
    /// </summary>
    SceneObject? PlaceCopy()
    {
        var template = _itemToSpawn?.PrefabGameObject;
        var placeholder = _itemToSpawnPlaceholder;
        if (template is null || !placeholder.IsAlive()) return null;
        var pose = placeholder!.Transform;
        var copy = SceneObject.Instantiate(template, pose.Position, pose.Rotation, FireworksManager.Instance.Transform);
        var igniteable = copy.Get<IIgniteable>();
        var fromPlaceholder = placeholder.Get<IIgniteable>();
        if (igniteable is not null)
        {
            var shown = fromPlaceholder?.beIgiteableObjName ?? _itemToSpawn!.chineseItemName ?? "";
            igniteable.beIgiteableObjName = shown;
            Log.Info(shown, this);
        }
        // Listeners run before the caller sets Kinematic or velocity, so they see the body as the
        // template has it.
        Placed.Invoke(copy);
        return copy;
    }

    void PlaySound(string? sound)
    {
        if (!string.IsNullOrEmpty(sound)) AudioManager.Instance.PlaySound(sound, Transform.Position);
    }

    public void DoScaleEffect(Transform t)
    {
        // Completing the running shake first brings the scale to its end value. With the default
        // 0.2 s shake, a second press after 0.1 s would otherwise start from a distorted scale and
        // could leave it there.
        t.KillTweens(complete: true);
        t.ShakeScale(_spawnScaleEffectDuration, _spawnScaleEffectStrength, vibrato: 10, randomness: 90f, fadeOut: true);
    }

    public void SpinSpawnToolTip()
    {
        if (_toolTip.IsAlive()) _toolTip!.Transform.LocalRotateBy(new Vector3(0f, 0f, SpinDegrees), SpinSeconds);
    }

    /// <summary>Put the object and everything under it on the layer the placeholder passes through things on.</summary>
    public void SetupCollisionLayerOnTransformRecursively(Transform t)
    {
        t.SceneObject.Layer = _ignoreCollisionLayer;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // A childless child is set directly, which saves a call; one with children gets its
            // own layer on entry to the recursive call.
            if (child.ChildCount == 0) child.SceneObject.Layer = _ignoreCollisionLayer;
            else SetupCollisionLayerOnTransformRecursively(child);
        }
    }

    public void SetupSpawnMaterialOnItemPlaceholder()
    {
        var placeholder = _itemToSpawnPlaceholder;
        if (!placeholder.IsAlive()) return;
        _renderers.Clear();
        // Inactive parts are included so that one switched on later also shows the placeholder
        // material.
        placeholder!.FindAllInChildren(_renderers, includeInactive: true);
        var m = _spawnPlaceholderEffectMaterial;
        for (int i = 0; i < _renderers.Count; i++)
        {
            // Visuals of other kinds keep their own material.
            switch (_renderers[i])
            {
                case MeshVisual mesh: mesh.Material = m; break;
                case LineVisual line: line.Material = m; break;
                case SpriteCloud cloud: cloud.Material = m; break;
            }
        }
        _renderers.Clear();
    }

    protected override void OnEnable()
    {
        // Comes before the manager check, so the animation also plays where there is no mobile
        // input.
        PlayEquipAnimation();
        var mobile = MobileInputManager.Instance;
        if (mobile is null) return;
        _onFirst ??= FirstPressed;
        _onSecond ??= SecendPressed;
        mobile.interactableAction.Add(_onFirst);
        mobile.fixedfireworksAction.Add(_onSecond);
    }

    protected override void OnDisable()
    {
        // Tests for null, not for being alive, so the fields are also cleared when the placeholder
        // was destroyed elsewhere.
        if (_itemToSpawnPlaceholder is not null)
        {
            // The pointer lets go first, so it is not left holding a destroyed object.
            _laserPointer?.Drop();
            SceneObject.Destroy(_itemToSpawnPlaceholder);
            _itemToSpawn = null;
            _itemToSpawnPlaceholder = null;
        }
        SpawnNormalToolTip?.Hide();
        SpawnFrozenToolTip?.Hide();
        var mobile = MobileInputManager.Instance;
        // Null delegates mean OnEnable never connected the buttons, so there is nothing to remove.
        if (mobile is null || _onFirst is null || _onSecond is null) return;
        mobile.interactableAction.Remove(_onFirst);
        mobile.fixedfireworksAction.Remove(_onSecond);
    }
}
