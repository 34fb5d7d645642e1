using System.Text;
using Orvix;
using Runtime;
using Shell.Tests.App;
using Shell.Tests.Platform;
using Shell.Tests.resources;

namespace Shell.Tests.Localization;

/// <summary>A fresh language manager, a language bundle written by the test, and a device whose language is set per test.</summary>
public abstract class LocalizationTestBase : ShellEngineTestBase
{
    protected LocalizationTestBase()
    {
        LoadConfig(isOpenUpgrade: false);
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        Manager.ResetForTests();
        Orvix.Device.JavaRegistry.Reset();
        Device.Serve(NativeInterface.ConvenientUtilsClass)
            .Answer(NativeInterface.ConvenientUtilsClass + ".getLanguage", _ => DeviceLanguage);
    }

    protected static LocalizationManager Manager => LocalizationManager.Instance;

    protected RecordingJava Device { get; } = new();

    protected string DeviceLanguage { get; set; } = "zh_CN";

    /// <summary>Writes "lang.orvix3d" with one catalogue per language, each given as (source, translation) pairs.</summary>
    protected void WriteLanguageBundle(params (string Language, byte[] Catalogue)[] catalogues)
    {
        BundleFiles.WriteBytes(StreamingRoot, LocalizationManager.LanguageBundleName,
            [.. catalogues.Select(c => (c.Language + LocalizationManager.CatalogueExtension, c.Catalogue))]);
        BundleFiles.WriteManifest(StreamingRoot, (LocalizationManager.LanguageBundleName, []));
    }

    protected static byte[] Catalogue(params (string Source, string Translation)[] entries) =>
        MoWriter.Write(entries.Select(e => new KeyValuePair<string, string>(e.Source, e.Translation))
            .Prepend(new KeyValuePair<string, string>(string.Empty, "Content-Type: text/plain; charset=UTF-8\n")));

    /// <summary>Runs a frame task to its end on a host component, stepping frames.</summary>
    protected void Run(System.Collections.IEnumerator routine)
    {
        var host = new SceneObject("host").AddComponent<Probe>();
        var task = host.StartTask(routine);
        StepUntil(() => task.IsDone);
    }

    protected static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public override void Dispose()
    {
        Manager.ResetForTests();
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        Orvix.Device.JavaRegistry.Reset();
        base.Dispose();
    }

    private sealed class Probe : Behaviour;
}
