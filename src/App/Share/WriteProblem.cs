namespace Meadow.App.Share;

public enum WriteProblem
{
    NotWritten = 0,
    NoPermission = 1,
    DiskFull = 2,
}

public static class WriteProblems
{
    // errno values (Linux, macOS) that .NET hands on as the HResult of an IOException it has no own type for.
    private const int LinuxEnospc = 28;
    private const int LinuxErofs = 30;
    private const int LinuxEdquot = 122;
    private const int MacEdquot = 69;

    // Win32 codes inside an HRESULT.
    private const int WinDiskFull = 0x70;
    private const int WinHandleDiskFull = 0x27;
    private const int WinWriteProtect = 0x13;

    /// <summary>What a failed file operation means in the user's words.</summary>
    public static WriteProblem Classify(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (error is UnauthorizedAccessException)
        {
            return WriteProblem.NoPermission;
        }

        if (error is not IOException)
        {
            return WriteProblem.NotWritten;
        }

        int code = error.HResult;
        bool win32 = (code & 0xFFFF0000) == 0x80070000;
        int low = code & 0xFFFF;
        if (win32 ? low is WinDiskFull or WinHandleDiskFull : code is LinuxEnospc or LinuxEdquot or MacEdquot)
        {
            return WriteProblem.DiskFull;
        }

        return (win32 ? low == WinWriteProtect : code == LinuxErofs) ? WriteProblem.NoPermission : WriteProblem.NotWritten;
    }
}
