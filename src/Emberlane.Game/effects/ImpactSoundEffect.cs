using Emberlane.Engine;

/// <summary>The knock of a prop hitting something hard enough.</summary>
public class ImpactSoundEffect : Component
{
    public string ImpactSound = "";
    public float velocityThreshold = 0.5f;

    protected override void OnContact(Contact contact)
    {
        if (!Enabled) return;
        if (MathF.Abs(contact.Impulse) > velocityThreshold) PlaySingleImpactSound();
    }

    /// <summary>Play the impact sound once where the prop is.</summary>
    public void PlaySingleImpactSound()
    {
        if (string.IsNullOrEmpty(ImpactSound)) return;
        AudioManager.Instance.PlaySound(ImpactSound, Transform.Position);
    }
}
