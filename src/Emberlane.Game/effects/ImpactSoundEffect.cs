using Emberlane.Engine;

/// <summary>The knock of a prop hitting something hard enough.</summary>
public class ImpactSoundEffect : Component
{
    public string ImpactSound = "";
    public float velocityThreshold = 0.5f;

    protected override void OnContact(Contact contact) => OnImpact(contact.Impulse);

    /// <summary>A touch with this total impulse (N·s) has happened.</summary>
    internal void OnImpact(float impulse)
    {
        if (!Enabled) return;
        if (MathF.Abs(impulse) > velocityThreshold) PlaySingleImpactSound();
    }

    /// <summary>Play the impact sound once where the prop is.</summary>
    public void PlaySingleImpactSound()
    {
        if (string.IsNullOrEmpty(ImpactSound)) return;
        AudioManager.Instance.PlaySound(ImpactSound, Transform.Position);
    }
}
