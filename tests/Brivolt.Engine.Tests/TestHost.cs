
namespace Brivolt.Engine.Tests;

/// <summary>A headless host with its own temporary settings folder, removed on dispose.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(SceneRegistry? scenes = null)
    {
        Folder = Directory.CreateTempSubdirectory("brivolt-engine-").FullName;
        Host = new HeadlessHost(new HostOptions
        {
            Scenes = scenes ?? new SceneRegistry(),
            SettingsPath = SettingsStore.PathIn(Folder),
            LogToConsole = false,
            RandomSeed = 7,
        });
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public SceneObject Create(string name, SceneObject? parent = null) => Host.Scenes.CreateObject(name, parent);

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
