namespace Velt.Engine;

/// <summary>Hears a track entry start, be interrupted, end or complete a play through.</summary>
public delegate void TrackEntryDelegate(TrackEntry entry);

/// <summary>Hears an event key of the entry's animation pass.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry entry, SkeletonEvent e);
