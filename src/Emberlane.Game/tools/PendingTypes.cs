// Placeholders for two types still being built elsewhere in the game, carrying only what the tools
// manager and the hand's carrier call. This file goes away when the real ones arrive.
using Emberlane.Engine;

public class SpawnTool : BaseTool
{
    public void Show(BaseEntityMetadata item) => SceneObject.SetActive(true);
}

public class ImpactSoundEffect : Component
{
    public void PlaySingleImpactSound() { }
}
