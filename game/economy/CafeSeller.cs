namespace Larkmoor;

/// <summary>
/// The same as an upgrade area under another name. No spending trigger pays it, so it is bought
/// only when its saved record already holds price 0.
/// </summary>
public class CafeSeller : UpgradeAreaBase { }
