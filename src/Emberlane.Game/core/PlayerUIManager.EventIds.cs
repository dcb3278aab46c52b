public partial class PlayerUIManager
{
    /// <summary>Game-event messages exchanged with the view manager (not broadcaster events).</summary>
    public static class EventIds
    {
        /// <summary>
        /// This value and the next end in "Id" while their constant names do not, so
        /// nameof(ShowIngameMenu) would give a different string.
        /// </summary>
        public const string ShowIngameMenu = "ShowIngameMenuId";
        public const string HideIngameMenu = "HideIngameMenuId";
        /// <summary>
        /// From here down, value and constant name are identical.
        /// </summary>
        public const string ShowInventory = "ShowInventory";
        public const string HideInventory = "HideInventory";
        public const string ShowToolMenu = "ShowToolMenu";
        public const string HideToolMenu = "HideToolMenu";
    }
}
