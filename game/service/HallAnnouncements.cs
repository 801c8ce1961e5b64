namespace Larkmoor;

/// <summary>A hall's table kind announces every table before its first frame (its registry listens).</summary>
public interface IAnnouncesTables<TTable>
{
    static abstract event Action<TTable> OnCreated;
}

/// <summary>A hall's visitor kind announces its visitors (with their room) when created and destroyed.</summary>
public interface IAnnouncesVisitors<TVisitor>
{
    static abstract event Action<TVisitor, int> OnCreateVisitor;
    static abstract event Action<TVisitor, int> OnDestroyVisitor;
}

/// <summary>A hall's visitor kind announces the table a visitor sits down at (the spawners count it).</summary>
public interface IAnnouncesSitting<TTable>
{
    static abstract event Action<TTable> OnSit;
}
