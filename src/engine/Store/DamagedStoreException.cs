namespace Tracklayer.Engine.Store;

/// <summary>The file exists but is not a store this code wrote: it is set aside, not repaired.</summary>
internal sealed class DamagedStoreException(string reason) : Exception(reason);
