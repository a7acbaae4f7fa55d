/// <summary>
/// Holds an entry point that returns at once, doing no work.
/// </summary>
internal static class LocalBuildStub { private static void Main() { } }
