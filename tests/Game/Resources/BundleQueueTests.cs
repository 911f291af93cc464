/*
 * Exercises the loader that queues requests for asset bundles, opens their dependencies first and
 * counts who still needs each bundle. A test writes bundles and a manifest, calls Initialize,
 * sends requests and then runs frames until the callbacks have come, since most answers arrive
 * later. A served request adds one to its bundle's count, and a loaded parent adds one to each
 * bundle it depends on, directly or through others. UnloadAssetBundle takes one away, and at zero
 * the bundle closes and releases its dependencies. The set of open bundles is static, so tests
 * inspect it beside the loader's own records.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Resources;

/// <summary>The request queue, dependencies, counts and unloads of the bundle loader, with the fixes of its faults.</summary>
public class BundleQueueTests : IDisposable
{
    private readonly ResourceWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Counts the open bundles of this name and gives the number as text: "1" is the normal state,
    /// and "2" would reveal a double load.
    /// </summary>
    private static string Opened(string name) =>
        AssetBundle.GetAllLoadedAssetBundles().Count(b => b.name == name).ToString();

    /// <summary>
    /// Lists open bundles in the order the engine reports them, which the tests read as the order
    /// of opening. The manifest's own bundle is left out.
    /// </summary>
    private string[] OpenOrder() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).Where(n => n != "StreamingAssets").ToArray();

    private (List<string> calls, Action<AssetBundle, EngineObject[]> cb) Recorder(string label)
    {
        var calls = new List<string>();
        // Turns an answer into label:bundle:objects. A null array becomes "none" and a null
        // element "null", so a failed load (cb:none:none) differs from a missing asset
        // (cb:ui/panel:null,Panel).
        return (calls, (b, objs) => calls.Add($"{label}:{(b is null ? "none" : b.name)}:{(objs is null ? "none" : string.Join(",", objs.Select(o => o?.name ?? "null")))}"));
    }

    [Fact]
    public void ABareNameResolvesToTheFirstEntryWithThatLastElementInAnyCase()
    {
        _w.WriteBundle("map/a/tile_7", Fixture.PrefabFile("Map/A/tile_7"));
        _w.WriteBundle("other/tile_7", Fixture.PrefabFile("Other/tile_7"));
        _w.WriteManifest(("map/a/tile_7", null), ("other/tile_7", null));
        _w.Initialize();

        // Two entries end in tile_7, and the one listed first in the manifest has to win.
        Assert.Equal("map/a/tile_7", _w.Res.ResolveName("tile_7"));
        var order = new List<string>();
        _w.Res.LoadPrefab("TILE_7", "tile_7", (b, o) => order.Add(b?.name));
        Assert.True(_w.Res.IsLoading("map/a/tile_7"));
        Assert.True(_w.RunUntil(() => order.Count == 1));
        Assert.Equal("map/a/tile_7", order[0]);
    }

    [Fact]
    public void AnUnknownBareNameIsLoggedAndDroppedWithoutACallback()
    {
        _w.WriteManifest();
        _w.Initialize();
        bool called = false;
        _w.Res.LoadPrefab("nowhere", "x", (b, o) => called = true);
        // A callback that should stay away cannot be waited for, so a fixed number of frames gives
        // it the chance to arrive wrongly.
        _w.Frames(30);
        Assert.False(called);
        Assert.True(_w.Logged(LogKind.Error, "GetRealAssetPath Error:>>nowhere"));
    }

    [Fact]
    public void TwoLoadsInOneFrameShareOneBundleLoadAnswerInOrderAndCountTwo()
    {
        _w.WriteBundle("ui/panel", Fixture.PrefabFile("UI/Panel"));
        _w.WriteManifest(("ui/panel", null));
        _w.Initialize();
        var (calls, cb) = Recorder("first");
        var (calls2, cb2) = Recorder("second");
        var all = new List<string>();
        _w.Res.LoadPrefab("ui/panel", "panel", (b, o) => { cb(b, o); all.Add("first"); });
        // This is sent before any frame has run, so it joins the request already waiting for the
        // same bundle. The bundle is opened once, but each request counts, which makes 2.
        _w.Res.LoadPrefab("ui/panel", "panel", (b, o) => { cb2(b, o); all.Add("second"); });
        Assert.True(_w.RunUntil(() => all.Count == 2));
        Assert.Equal(new[] { "first", "second" }, all);
        Assert.Equal("first:ui/panel:Panel", calls.Single());
        Assert.Equal("1", Opened("ui/panel"));
        Assert.Equal(0, _w.Errors("already loaded"));
        Assert.Equal(2, _w.Res.ReferenceCount("ui/panel"));

        // The count goes from 2 to 1 and the bundle stays open; the second call brings it to 0,
        // which closes it and removes its record.
        _w.Res.UnloadAssetBundle("ui/panel", false);
        Assert.Equal(1, _w.Res.ReferenceCount("ui/panel"));
        _w.Res.UnloadAssetBundle("ui/panel", false);
        Assert.False(_w.Res.IsRecorded("ui/panel"));
        Assert.Equal("0", Opened("ui/panel"));
        Assert.True(_w.Logged(LogKind.Info, "ui/panel has been unloaded successfully"));
    }

    [Fact]
    public void UnloadingWhileALoadIsQueuedLowersTheCountButKeepsTheBundle()
    {
        _w.WriteBundle("ui/panel", Fixture.PrefabFile("UI/Panel"));
        _w.WriteManifest(("ui/panel", null));
        _w.Initialize();
        int done = 0;
        _w.Res.LoadPrefab("ui/panel", "panel", (b, o) => done++);
        Assert.True(_w.RunUntil(() => done == 1));
        _w.Res.LoadPrefab("ui/panel", "panel", (b, o) => done++);
        // The first load left the count at 1, and the queued one is not counted yet, so this
        // brings it to 0. The waiting request must keep the bundle recorded; once served, it
        // raises the count to 1 again.
        _w.Res.UnloadAssetBundle("ui/panel", true);
        Assert.Equal(0, _w.Res.ReferenceCount("ui/panel"));
        Assert.True(_w.Res.IsRecorded("ui/panel"));
        Assert.True(_w.RunUntil(() => done == 2));
        Assert.Equal(1, _w.Res.ReferenceCount("ui/panel"));
    }

    [Fact]
    public void CountsNeverGoBelowZero()
    {
        _w.WriteBundle("ui/panel", Fixture.PrefabFile("UI/Panel"));
        _w.WriteManifest(("ui/panel", null));
        _w.Initialize();
        int done = 0;
        _w.Res.LoadPrefab("ui/panel", "panel", (b, o) => done++);
        Assert.True(_w.RunUntil(() => done == 1));
        // The record object is fetched while it is still listed, because the first unload removes
        // it from the loader. Its count can then still be read after the two surplus calls.
        var info = _w.Res.Info("ui/panel");
        _w.Res.UnloadAssetBundle("ui/panel", false);
        _w.Res.UnloadAssetBundle("ui/panel", false);
        _w.Res.UnloadAssetBundle("ui/panel", false);
        Assert.Equal(0, info.m_ReferencedCount);
        Assert.False(_w.Res.IsRecorded("ui/panel"));
    }

    [Fact]
    public void DependenciesLoadFirstDeepestFirstAndAreHeldByTheirParent()
    {
        _w.WriteBundle("base", Fixture.PrefabFile("Base"));
        _w.WriteBundle("mid", Fixture.PrefabFile("Mid"));
        _w.WriteBundle("top", Fixture.PrefabFile("Top"));
        _w.WriteManifest(("base", null), ("mid", new[] { "base" }), ("top", new[] { "mid" }));
        _w.Initialize();
        var got = new List<string>();
        _w.Res.LoadPrefab("top", "top", (b, o) => got.Add(o?[0]?.name));
        Assert.True(_w.RunUntil(() => got.Count == 1));
        Assert.Equal("Top", got[0]);
        Assert.Equal(new[] { "base", "mid", "top" }, OpenOrder());
        // top holds mid and base; mid holds base
        Assert.Equal((1, 1, 2), (_w.Res.ReferenceCount("top"), _w.Res.ReferenceCount("mid"), _w.Res.ReferenceCount("base")));

        // One call has to clear the whole chain: top drops to 0 and gives up mid and base, mid
        // then drops to 0 and gives up its own hold, which takes base from 2 through 1 to 0.
        _w.Res.UnloadAssetBundle("top", false);
        Assert.Empty(OpenOrder());
        Assert.Empty(_w.Res.RecordedBundles.Where(n => n != "StreamingAssets"));
    }

    [Fact]
    public void ADependencyLoadedDirectlyIsRaisedByItsParentAndStaysWhenTheParentGoes()
    {
        _w.WriteBundle("dep", Fixture.PrefabFile("Dep"));
        _w.WriteBundle("parent", Fixture.PrefabFile("Parent"));
        _w.WriteManifest(("dep", null), ("parent", new[] { "dep" }));
        _w.Initialize();
        int done = 0;
        _w.Res.LoadPrefab("dep", "dep", (b, o) => done++);
        Assert.True(_w.RunUntil(() => done == 1));
        Assert.Equal(1, _w.Res.ReferenceCount("dep"));
        _w.Res.LoadPrefab("parent", "parent", (b, o) => done++);
        Assert.True(_w.RunUntil(() => done == 2));
        // One hold comes from the direct request and one from the parent. Unloading the parent
        // returns just its own, so dep falls from 2 to 1 and stays open.
        Assert.Equal(2, _w.Res.ReferenceCount("dep"));

        _w.Res.UnloadAssetBundle("parent", false);
        Assert.False(_w.Res.IsRecorded("parent"));
        Assert.Equal(1, _w.Res.ReferenceCount("dep"));
    }

    [Fact]
    public void DependenciesAreReleasedOnlyWhenTheirParentReallyUnloads()
    {
        _w.WriteBundle("dep", Fixture.PrefabFile("Dep"));
        _w.WriteBundle("parent", Fixture.PrefabFile("Parent"));
        _w.WriteManifest(("dep", null), ("parent", new[] { "dep" }));
        _w.Initialize();
        int done = 0;
        _w.Res.LoadPrefab("parent", "parent", (b, o) => done++);
        _w.Res.LoadPrefab("parent", "parent", (b, o) => done++);
        Assert.True(_w.RunUntil(() => done == 2));
        // The parent is counted per request, but it holds its dependency once, however often it is
        // asked for. Releasing dep on each unload of the parent would close it too early.
        Assert.Equal((2, 1), (_w.Res.ReferenceCount("parent"), _w.Res.ReferenceCount("dep")));
        _w.Res.UnloadAssetBundle("parent", false);
        // the parent is still held: its dependency keeps its count
        Assert.Equal((1, 1), (_w.Res.ReferenceCount("parent"), _w.Res.ReferenceCount("dep")));
        _w.Res.UnloadAssetBundle("parent", false);
        Assert.False(_w.Res.IsRecorded("dep"));
    }

    [Fact]
    public void TheNeverUnloadSetIsComparedOnResolvedLowerCaseNames()
    {
        _w.WriteBundle("dep", Fixture.PrefabFile("Dep"));
        _w.WriteBundle("ui/keep", Fixture.PrefabFile("UI/Keep"));
        _w.WriteManifest(("dep", null), ("ui/keep", new[] { "dep" }));
        _w.Initialize();
        int done = 0;
        _w.Res.LoadPrefab("ui/keep", "keep", (b, o) => done++);
        Assert.True(_w.RunUntil(() => done == 1));
        _w.Res.AddUnLoadBundle("KEEP"); // a bare name in another case still means ui/keep
        // Both calls must be ignored, whichever way the name is written, so the count stays at 1.
        // An unprotected bundle would already close at the first one.
        _w.Res.UnloadAssetBundle("ui/keep", false);
        _w.Res.UnloadAssetBundle("Keep", false);
        Assert.Equal(1, _w.Res.ReferenceCount("ui/keep"));
        Assert.Equal(1, _w.Res.ReferenceCount("dep"));

        // With the set emptied, the same unload works normally and releases the dependency along
        // with its parent.
        _w.Res.ClearUnLoadBundle();
        _w.Res.UnloadAssetBundle("keep", false);
        Assert.False(_w.Res.IsRecorded("ui/keep"));
        Assert.False(_w.Res.IsRecorded("dep"));
    }

    [Fact]
    public void AMissingBundleAnswersCallbacksAndReceiversWithNothingAndIsLogged()
    {
        // The manifest lists the bundle but no file is written for it, so the name resolves and
        // the failure comes later, when the bundle is opened.
        _w.WriteManifest(("ui/gone", null));
        _w.Initialize();
        var (calls, cb) = Recorder("cb");
        var receiver = new Receiver();
        _w.Res.LoadPrefab("ui/gone", "gone", cb);
        _w.Res.LoadPrefab("ui/gone", new[] { "gone" }, receiver);
        Assert.True(_w.RunUntil(() => calls.Count == 1 && receiver.Calls.Count == 1));
        Assert.Equal("cb:none:none", calls[0]);
        Assert.Equal("none", receiver.Calls[0]);
        Assert.True(_w.Logged(LogKind.Error, "OnLoadAsset--->>>ui/gone"));
        // A failed request has to leave the queue, or later requests for this name would join a
        // load that has already ended.
        Assert.False(_w.Res.IsLoading("ui/gone"));

        bool one = false;
        // The overload that delivers a single object does not report a failure: its callback is
        // simply not called.
        _w.Res.LoadPrefab("ui/gone", _ => one = true);
        _w.Frames(60);
        Assert.False(one);
    }

    [Fact]
    public void InitializeCallsBackAlsoWithoutAManifest()
    {
        bool done = false;
        // No manifest was written. The callback must come all the same, or a start sequence
        // waiting for it would hang.
        _w.Res.Initialize("StreamingAssets", () => done = true);
        Assert.True(_w.RunUntil(() => done));
        Assert.Null(_w.Res.assetBundleManifest);
    }

    [Fact]
    public void AMissingAssetGivesNoneInItsPlaceAndTheOneObjectLoaderStaysQuiet()
    {
        _w.WriteBundle("ui/panel", Fixture.PrefabFile("UI/Panel"));
        _w.WriteManifest(("ui/panel", null));
        _w.Initialize();
        var (calls, cb) = Recorder("cb");
        // The result keeps the order and length of the requested names, with null at the place of
        // the missing one, so callers can match objects to names by index.
        _w.Res.LoadPrefab("ui/panel", new[] { "nothing", "panel" }, cb);
        bool one = false;
        // The part before @ names the bundle and the part after it the asset inside.
        _w.Res.LoadPrefab("ui/panel@nothing", _ => one = true);
        // The first request shows that the bundle has been opened and answered; the extra frames
        // then leave time for an unwanted second callback.
        Assert.True(_w.RunUntil(() => calls.Count == 1));
        _w.Frames(30);
        Assert.Equal("cb:ui/panel:null,Panel", calls[0]);
        Assert.False(one);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersAreStillServed()
    {
        _w.WriteBundle("ui/panel", Fixture.PrefabFile("UI/Panel"));
        _w.WriteManifest(("ui/panel", null));
        _w.Initialize();
        bool second = false;
        // The throwing callback comes first, so the second is reached only if the loader catches
        // the exception for each request. The failed one still counts as served, hence 2.
        _w.Res.LoadPrefab("ui/panel", "panel", (b, o) => throw new InvalidOperationException("callback broke"));
        _w.Res.LoadPrefab("ui/panel", "panel", (b, o) => second = true);
        Assert.True(_w.RunUntil(() => second));
        Assert.True(_w.Logged(LogKind.Error, "callback broke"));
        Assert.Equal(2, _w.Res.ReferenceCount("ui/panel"));
    }

    [Fact]
    public void AWaitForADependencyThatAnotherLoadFailsEndsWithTheFailure()
    {
        // "shared" is in the manifest but has no file: the first parent's routine tries it, the second waits for it
        _w.WriteBundle("p1", Fixture.PrefabFile("P1"));
        _w.WriteBundle("p2", Fixture.PrefabFile("P2"));
        _w.WriteManifest(("shared", null), ("p1", new[] { "shared" }), ("p2", new[] { "shared" }));
        _w.Initialize();
        var (c1, cb1) = Recorder("p1");
        var (c2, cb2) = Recorder("p2");
        _w.Res.LoadPrefab("p1", "p1", cb1);
        _w.Res.LoadPrefab("p2", "p2", cb2);
        // Without the failure being passed on to waiting routines, p2 would wait forever for a
        // dependency that will not come.
        Assert.True(_w.RunUntil(() => c1.Count == 1 && c2.Count == 1), "a request was never answered");
        Assert.Equal("p1:none:none", c1[0]);
        Assert.Equal("p2:none:none", c2[0]);
        Assert.False(_w.Res.IsLoading("p2"));
        // what the failed loads took is given back
        Assert.False(_w.Res.IsRecorded("p1"));
        Assert.False(_w.Res.IsRecorded("p2"));
    }

    [Fact]
    public void ARequestForABundleLoadingAsADependencyIsServed()
    {
        _w.WriteBundle("dep", Fixture.PrefabFile("Dep"));
        _w.WriteBundle("parent", Fixture.PrefabFile("Parent"));
        _w.WriteManifest(("dep", null), ("parent", new[] { "dep" }));
        _w.Initialize();
        var (cp, cbp) = Recorder("parent");
        var (cd, cbd) = Recorder("dep");
        _w.Res.LoadPrefab("parent", "parent", cbp);
        Assert.True(_w.Res.IsLoading("dep")); // the parent's routine has begun loading it as its dependency
        // No routine of its own is started for dep here, since it is already loading for its
        // parent. The loader has to notice this request when that load ends and serve it too.
        _w.Res.LoadPrefab("dep", "dep", cbd);
        Assert.True(_w.RunUntil(() => cp.Count == 1 && cd.Count == 1), "the dependency's own request was dropped");
        Assert.Equal("dep:dep:Dep", cd[0]);
        Assert.Equal("parent:parent:Parent", cp[0]);
        // held by its parent and by its own request
        Assert.Equal(2, _w.Res.ReferenceCount("dep"));
    }

    /// <summary>
    /// The cases cover letters, a sign, a fraction and an empty value, so digits alone are accepted
    /// as a version.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("")]
    public void AVersionThatIsNotADecimalNumberFailsTheLoadWithAnError(string ver)
    {
        var (calls, cb) = Recorder("web");
        _w.Res.LoadPrefab($"http://127.0.0.1:9/StreamingAssets/ui/main?ver={ver}", "main", cb);
        // The answer is checked without running a frame: the version is rejected during the call
        // itself, before a download could begin.
        Assert.Equal("web:none:none", Assert.Single(calls));
        Assert.True(_w.Logged(LogKind.Error, "is not a decimal number"));
        Assert.False(_w.Res.IsLoading("ui/main"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("/etc/passwd")]
    public void BundleNamesThatLeaveTheirFolderAreRefused(string name)
    {
        // The bytes of a real bundle are placed outside the bundle folders, so that opening it
        // would show up in the count of open bundles at the end.
        File.WriteAllBytes(Path.Combine(_w.Root, "secret"), _w.WriteBundle("secret", Fixture.PrefabFile("Secret")));
        bool called = false;
        _w.Res.LoadPrefab(name, "secret", (b, o) => called = true);
        _w.Frames(30);
        // Unlike a missing bundle, a refused name gets no callback at all, not even an empty one.
        Assert.False(called);
        Assert.Null(Util.GetABFileURI(name));
        Assert.Null(Util.LoadABFromFile(name, false));
        Assert.True(_w.Logged(LogKind.Error, "Refused"));
        Assert.Equal("0", Opened("secret"));
    }

    [Fact]
    public void TheDownloadedCopyWinsOverThePackagedOne()
    {
        // The flag here chooses where the file goes: false writes the packaged copy, true the
        // downloaded one. In LoadABFromFile below the sense is reversed, and true asks for the
        // packaged copy.
        _w.WriteBundle("ui/panel", false, Fixture.PrefabFile("UI/Panel"));
        _w.WriteBundle("ui/panel", true, ("UI/Panel.prefab", Fixture.Prefab("Downloaded")));
        Assert.StartsWith(_w.Downloaded, Util.GetABFileURI("ui/panel"));
        AssetBundle b = Util.LoadABFromFile("ui/panel", false);
        Assert.Equal("Downloaded", b.LoadAsset<GameObject>("panel").name);
        // Both copies carry the same bundle name, so the first is closed before the other is
        // opened.
        b.Unload(true);
        AssetBundle pkg = Util.LoadABFromFile("ui/panel", true);
        Assert.Equal("Panel", pkg.LoadAsset<GameObject>("panel").name);
    }

    [Fact]
    public void TheSynchronousLoadOpensDependenciesFirstWithoutCountsOrRecords()
    {
        _w.WriteBundle("dep", Fixture.PrefabFile("Dep"));
        _w.WriteBundle("parent", Fixture.PrefabFile("Parent"));
        _w.WriteManifest(("dep", null), ("parent", new[] { "dep" }));
        _w.Initialize();
        // This path needs no frames: the bundle and its dependency are open when the call returns.
        // It accepts the bundle@asset form and ignores the case of the bundle name.
        AssetBundleInfo info = _w.Res.LoadABFromFile("Parent@parent", false);
        Assert.Equal("parent", info.m_AssetBundle.name);
        Assert.Equal(new[] { "dep", "parent" }, OpenOrder());
        // Nothing is counted here, so the caller does not hold these bundles the way a queued
        // request would.
        Assert.Equal((0, 0), (_w.Res.ReferenceCount("parent"), _w.Res.ReferenceCount("dep")));
        Assert.Same(info, _w.Res.LoadABFromFile("parent", false));
        Assert.Null(_w.Res.LoadABFromFile("missing", false));
    }

    [Fact]
    public void ARecordWhoseBundleWasUnloadedElsewhereIsOpenedAgain()
    {
        _w.WriteBundle("ui/panel", Fixture.PrefabFile("UI/Panel"));
        _w.WriteManifest(("ui/panel", null));
        _w.Initialize();
        int done = 0;
        _w.Res.LoadPrefab("ui/panel", "panel", (b, o) => done++);
        Assert.True(_w.RunUntil(() => done == 1));
        // This closes the bundle behind the loader's back, so its record now refers to a closed
        // bundle with a count of 1.
        AssetBundle.UnloadAllAssetBundles(false); // as the boot does between the update and the main script
        GameObject again = null;
        _w.Res.LoadPrefab("ui/panel", "panel", (b, o) => again = o?[0] as GameObject);
        Assert.True(_w.RunUntil(() => again != null));
        // The reopened bundle starts its count afresh. Keeping the old hold would give 2, and one
        // unload would then no longer close it.
        Assert.Equal(1, _w.Res.ReferenceCount("ui/panel"));
    }

    [Fact]
    public void LoadSubAssetsTakesEveryObjectOfExactlyTheAskedType()
    {
        _w.WriteBundle("ui/all", Fixture.PrefabFile("UI/A"), Fixture.PrefabFile("UI/B"), ("UI/T.png", Fixture.Png(Color.red)));
        _w.WriteManifest(("ui/all", null));
        _w.Initialize();
        EngineObject[] got = null;
        // With loadSubAssets the names do not select anything: "any" matches no asset, yet both
        // prefabs arrive. The texture is left out because its type is not GameObject.
        _w.Res.LoadAsset<GameObject>("ui/all", new[] { "any" }, (b, o) => got = o, loadSubAssets: true);
        Assert.True(_w.RunUntil(() => got != null));
        Assert.Equal(new[] { "A", "B" }, got.Select(o => o.name));
    }

    /// <summary>
    /// Stands in for callers that take their answer through the ILoadAssetBundle interface instead
    /// of a callback. It notes "none" when bundle and objects are both null, which is how a failed
    /// load is reported.
    /// </summary>
    private sealed class Receiver : ILoadAssetBundle
    {
        public readonly List<string> Calls = new();
        public void LoadPrefabFromBundle(AssetBundle bundle, EngineObject[] objects) => Calls.Add(bundle is null && objects is null ? "none" : bundle?.name);
    }
}
