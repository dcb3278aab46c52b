using Emberlane.Engine;

/// <summary>
/// A volume under the map: what falls into it is removed, the player is put back at the start, and
/// a map's own prop (one with a <see cref="HomePose"/>) goes back to where it stood.
/// It hears both touches (a solid catcher) and entries (a trigger catcher).
/// </summary>
public class ObjectCatcher : Component
{
    protected override void OnContact(Contact contact) => Handle(contact.Other.SceneObject);

    protected override void OnTriggerEnter(Collider other) => Handle(other.SceneObject);

    /// <summary>Put the player back at its start; remove anything else.</summary>
    public void Handle(SceneObject obj)
    {
        if (!obj.IsAlive()) return;
        var player = obj.Get<Player>();
        if (player is not null)
        {
            player.RespawnAtStartPosition();
            return;
        }
        if (obj.FindInParents<HomePose>() is { } home && home.IsAlive)
        {
            home.ReturnHome();
            return;
        }
        // a firework goes whole, whichever of its parts fell in first, and says so: the spot that
        // stood it up puts up another
        if (obj.FindInParents<BaseFireworkBehavior>() is { } firework && firework.IsAlive)
        {
            firework.RemoveAtOnce();
            return;
        }
        SceneObject.Destroy(obj);
    }
}
