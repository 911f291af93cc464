/*
 * Checks what GameInterface.Build sets up: the components on the interface object, the translation
 * of package texts, and the lookup of sound items by URL. Build comes first in each test, because
 * it installs static hooks that package objects and the sound manager then use. Dispose clears
 * those hooks and the loaded strings so that later tests start without them.
 */
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

public sealed class GameInterfaceTests : IDisposable
{
    private readonly UiScope u = new();

    public void Dispose()
    {
        InterfaceStrings.Clear();
        UIConfig.translator = null;
        UIStageSound.GetItemByURL = null;
        u.Dispose();
    }

    [Fact]
    public void The_start_scene_s_interface_object_carries_the_adaptation_and_texts_take_the_installed_translations()
    {
        GameObject go = GameInterface.Build();
        Assert.NotNull(go.GetComponent<ScreenResolutionController>());
        Assert.NotNull(go.GetComponent<AndroidSafeArea>());
        Assert.NotNull(go.GetComponent<HideUI>());
        // Installed before the object is created, so its texts are already translated when they
        // are read.
        InterfaceStrings.SetSource(InterfaceStrings.Parse("<resources><string name=\"main.title\">Tidewright</string></resources>", out _));
        const string desc = """
            { "name": "T", "items": [ { "name": "V", "type": "component", "children": [
                { "type": "text", "name": "t", "key": "main.title", "text": "潮汐船匠" },
                { "type": "text", "name": "u", "key": "none", "text": "留下" } ] } ] }
            """;
        UIPackage.AddPackage(desc, "t", null);
        var v = (UIComponent)UIPackage.CreateObject("T", "V");
        // The key "none" has no string, so that text keeps what the package wrote.
        Assert.Equal(("Tidewright", "留下"), (v.GetChild("t").text, v.GetChild("u").text));
    }

    [Fact]
    public void The_sound_manager_finds_the_sound_items_of_packages()
    {
        GameInterface.Build();
        AudioClip clip = AudioClip.Create("click", 100, 1, 8000);
        const string desc = """
            { "name": "S", "items": [ { "name": "click", "type": "sound", "file": "click" }, { "name": "pic", "type": "image", "atlas": "a" } ] }
            """;
        // The loader returns the clip for "click" alone and an empty array for other names.
        UIPackage.AddPackage(desc, "s", (n, t) => n == "click" ? new EngineObject[] { clip } : Array.Empty<EngineObject>());
        Assert.IsType<UISoundItem>(GameInterface.SoundItem("ui://S/click"));
        // Only sounds are wrapped as UISoundItem; another kind comes back as the plain package
        // item, and an unknown URL gives null.
        Assert.IsType<UIPackageItem>(GameInterface.SoundItem("ui://S/pic"));
        Assert.Null(GameInterface.SoundItem("ui://S/none"));
        var sounds = new GameObject("Sounds").AddComponent<SoundManager>();
        sounds.PlaySoundByUI("ui://S/click", 0.5f);
        Assert.NotNull(UIStageSound.audio);
    }
}
