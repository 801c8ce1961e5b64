namespace Larkmoor;

/// <summary>A hall's table kind announces every table before its first frame (its registry listens).</summary>
public interface IAnnouncesTables<TTable>
{
    static abstract EngineEvent<Action<TTable>> OnCreated { get; }
}

/// <summary>A hall's visitor kind announces its visitors (with their room) when created and destroyed.</summary>
public interface IAnnouncesVisitors<TVisitor>
{
    static abstract EngineEvent<Action<TVisitor, int>> OnCreateVisitor { get; }
    static abstract EngineEvent<Action<TVisitor, int>> OnDestroyVisitor { get; }
}

/// <summary>A hall's visitor kind announces the table a visitor sits down at (the spawners count it).</summary>
public interface IAnnouncesSitting<TTable>
{
    static abstract EngineEvent<Action<TTable>> OnSit { get; }
}
