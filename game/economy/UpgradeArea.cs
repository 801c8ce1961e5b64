namespace Larkmoor;

/// <summary>An upgrade spot: carry one more item, walk faster, or finish the level.</summary>
public class UpgradeArea : UpgradeAreaBase { }
