using RampRider.Engine;

namespace RampRider.Tests.Storage;

/// <summary>A temporary data folder, removed afterwards; closes the store so the next test starts clean.</summary>
public sealed class TempDataDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("ramprider-store-").FullName;

    public string DbPath => System.IO.Path.Combine(Path, Prefs.FileName);

    public void Dispose()
    {
        Prefs.Close();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
