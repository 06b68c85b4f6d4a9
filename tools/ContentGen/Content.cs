namespace Meadow.ContentGen;

public static class Content
{
    public static IEnumerable<Action> Jobs(string outDir)
    {
        _ = outDir;
        return [];
    }
}
