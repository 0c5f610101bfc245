/*
 * Checks how UIAnimationPlayer samples, plays, loops and completes keyframe clips, and how clips
 * are read from and written to JSON. Tests that need a scene by hand call Build for a small widget
 * tree, then either sample a clip at a fixed time or start it with Play and step the rig's clock
 * with Frame. Track paths start at the object that carries the player, so the names given in Build
 * and the paths in ShowClip have to change together. The layout tests take both tree and clips
 * from one JSON template instead.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class UIAnimationTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each fact and each theory row, so every case
    /// has its own engine, clock and log. The exact warning count in the missing-widget test relies
    /// on that.
    /// </summary>
    private readonly UITestRig m_Rig = new();

    /// <summary>A result-screen-like tree: a panel that pops, a group that fades in, a title shown late, a text whose colour fades.</summary>
    private sealed class Tree
    {
        /// <summary>
        /// The null! fields hold no usable value until Build has assigned them, so a Tree should be
        /// obtained only from Build.
        /// </summary>
        public UIAnimationPlayer Player = null!;
        public Transform Panel = null!;
        public CanvasGroup Group = null!;
        public Image GroupImage = null!;
        public GameObject Title = null!;
        public Text Label = null!;
    }

    private Tree Build()
    {
        var canvas = m_Rig.Canvas();
        // The player sits on this object, so its name never appears in a track path: the panel is
        // "Panel", not "Result/Panel".
        var root = UITestRig.Rect("Result", canvas, new Vector2(600f, 800f));
        var tree = new Tree { Player = root.GameObject.AddComponent<UIAnimationPlayer>() };
        // The panel gets neither a graphic nor a CanvasGroup. The missing-widget test needs that,
        // because an alpha track on "Panel" must find nothing to fade there.
        tree.Panel = UITestRig.Rect("Panel", root, new Vector2(400f, 400f)).Transform;
        tree.Group = UITestRig.Rect("Rewards", tree.Panel.GameObject.GetComponent<RectTransform>()!, new Vector2(300f, 100f)).GameObject.AddComponent<CanvasGroup>();
        // The image shares its object with the CanvasGroup, so an alpha track on "Panel/Rewards"
        // has two possible targets and a test can tell which one it drives.
        tree.GroupImage = tree.Group.GameObject.AddComponent<Image>();
        tree.Title = UITestRig.Widget<Image>("Title", root, new Vector2(300f, 60f)).GameObject;
        tree.Label = UITestRig.Widget<Text>("Label", root, new Vector2(300f, 60f));
        return tree;
    }

    /// <summary>
    /// The clip runs for 1 s, the time of its last keys. An ease belongs to the key that ends a
    /// segment: OutQuad on the key at 1 s shapes the stretch from 0.5 s to 1 s, while the first
    /// half stays linear. The alpha track starts late and ends early (0.2 s to 0.6 s), so times
    /// outside its keys are covered as well. The numbers expected by many tests below are worked
    /// out from these keys.
    /// </summary>
    private static UIAnimationClip ShowClip(bool loop = false) => new("Show", loop,
        new UIAnimationTrack("Panel", UIAnimationProperty.Scale,
            new UIAnimationKey(0f, 0.5f), new UIAnimationKey(0.5f, 1f), new UIAnimationKey(1f, 2f, Ease.OutQuad)),
        new UIAnimationTrack("Panel/Rewards", UIAnimationProperty.Alpha, new UIAnimationKey(0.2f, 0f), new UIAnimationKey(0.6f, 1f)),
        new UIAnimationTrack("Title", UIAnimationProperty.Active, new UIAnimationKey(0f, 0f), new UIAnimationKey(0.3f, 1f), new UIAnimationKey(0.8f, 0f)),
        new UIAnimationTrack("Label", UIAnimationProperty.Alpha, new UIAnimationKey(0f, 1f), new UIAnimationKey(1f, 0f)));

    /// <summary>
    /// Expected values follow from interpolation between neighbouring keys. At 0.25 s the group
    /// alpha is (0.25 - 0.2) / (0.6 - 0.2) = 0.125, and at 0.8 s the panel is 0.6 into its OutQuad
    /// segment, giving 1 + (1 - 0.4 * 0.4) = 1.84. The title does not interpolate: it keeps the
    /// state of the last key reached, so it is still hidden at 0.25 s and still shown at 0.75 s.
    /// </summary>
    [Theory]
    // time, panel scale, group alpha, title shown, label alpha
    [InlineData(0f, 0.5f, 0f, false, 1f)]
    [InlineData(0.1f, 0.6f, 0f, false, 0.9f)]     // alpha holds its first key before it
    [InlineData(0.25f, 0.75f, 0.125f, false, 0.75f)]
    [InlineData(0.3f, 0.8f, 0.25f, true, 0.7f)]   // shown exactly at its key
    [InlineData(0.5f, 1f, 0.75f, true, 0.5f)]
    [InlineData(0.75f, 1.75f, 1f, true, 0.25f)]   // OutQuad at half of its segment is 3/4 of the way
    [InlineData(0.8f, 1.84f, 1f, false, 0.2f)]
    [InlineData(1f, 2f, 1f, false, 0f)]
    [InlineData(5f, 2f, 1f, false, 0f)]           // everything holds its last key after the end
    public void TracksAreSampledAtTimes(float time, float scale, float groupAlpha, bool titleShown, float labelAlpha)
    {
        var tree = Build();
        // The starting scale differs from every expected value, so a track that wrote nothing
        // would fail. The odd Z of 7 shows that a Scale track drives X and Y and leaves Z alone.
        tree.Panel.LocalScale = new Vector3(3f, 3f, 7f);
        // Sample poses the tree directly; the clip is neither added to the player nor started, and
        // no frame is run.
        tree.Player.Sample(ShowClip(), time);
        Assert.Equal(scale, tree.Panel.LocalScale.X, 4);
        Assert.Equal(scale, tree.Panel.LocalScale.Y, 4);
        Assert.Equal(7f, tree.Panel.LocalScale.Z);
        Assert.Equal(groupAlpha, tree.Group.Alpha, 4);
        Assert.Equal(titleShown, tree.Title.ActiveSelf);
        Assert.Equal(labelAlpha, tree.Label.Color.A, 4);
    }

    [Fact]
    public void AlphaTrackFadesTheCanvasGroupRatherThanTheGraphicBesideIt()
    {
        var tree = Build();
        // 0.4 s is halfway between the alpha keys at 0.2 s and 0.6 s, hence 0.5. If the image's
        // colour were faded too, the two alphas would multiply and the widget would look fainter
        // than the clip says.
        tree.Player.Sample(ShowClip(), 0.4f);
        Assert.Equal(0.5f, tree.Group.Alpha, 4);
        Assert.Equal(1f, tree.GroupImage.Color.A);
    }

    [Fact]
    public void ScaleAxesAreDrivenSeparately()
    {
        var tree = Build();
        var clip = new UIAnimationClip("Bar", false,
            new UIAnimationTrack("Panel", UIAnimationProperty.ScaleX, new UIAnimationKey(0f, 0f), new UIAnimationKey(1f, 1f)),
            new UIAnimationTrack("Label", UIAnimationProperty.ScaleY, new UIAnimationKey(0f, 2f)));
        // A quarter of the way from 0 to 1 gives X = 0.25. The label's track has a single key,
        // which holds its value of 2 at any time. Comparing whole vectors proves that the axes
        // without a track stay at 1.
        tree.Player.Sample(clip, 0.25f);
        Assert.Equal(new Vector3(0.25f, 1f, 1f), tree.Panel.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 1f), tree.Label.Transform.LocalScale);
    }

    [Fact]
    public void PlayingOnceShowsTheStartPoseAtOnceEndsOnTheLastPoseAndCallsBackOnce()
    {
        var tree = Build();
        tree.Player.AddClip(ShowClip());
        int done = 0;
        tree.Player.Play("Show", () => done++);
        // Before any frame: the start pose, so the first drawn frame is not the pre-animation one.
        Assert.Equal(0.5f, tree.Panel.LocalScale.X);
        Assert.False(tree.Title.ActiveSelf);

        // At 0.5 s the title is inside its shown span from 0.3 s to 0.8 s. Four more frames reach
        // 0.9 s, where it is hidden again but the clip has not ended yet.
        for (int i = 0; i < 5; i++) m_Rig.Frame(0.1f);
        Assert.True(tree.Title.ActiveSelf);
        for (int i = 0; i < 4; i++) m_Rig.Frame(0.1f);
        Assert.Equal(0, done);
        Assert.True(tree.Player.IsPlaying);
        Assert.False(tree.Title.ActiveSelf);

        // The step goes past the end, to about 1.05 s, so rounding in the summed steps cannot
        // decide the result. The player must hold its time at the clip's length of 1 and show the
        // last pose rather than one beyond it.
        m_Rig.Frame(0.15f);
        Assert.Equal(1, done);
        Assert.False(tree.Player.IsPlaying);
        Assert.Equal(2f, tree.Panel.LocalScale.X);
        Assert.Equal(1f, tree.Player.Time);

        // Frames after the end must not report completion a second time.
        for (int i = 0; i < 5; i++) m_Rig.Frame(0.1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void LoopingWrapsAroundNeverCompletesAndStopFreezesIt()
    {
        var tree = Build();
        tree.Player.AddClip(ShowClip(loop: true));
        int done = 0;
        tree.Player.Play("Show", () => done++);
        for (int i = 0; i < 12; i++) m_Rig.Frame(0.1f);
        // 1.2 s into a 1 s loop is 0.2 s into the second pass.
        Assert.Equal(0.2f, tree.Player.Time, 3);
        // At 0.2 s the panel is 0.4 of the way from 0.5 to 1, so its scale is 0.7. The tolerance
        // allows for the rounding of twelve added steps.
        Assert.Equal(0.7f, tree.Panel.LocalScale.X, 3);
        Assert.True(tree.Player.IsPlaying);

        tree.Player.Stop();
        float frozen = tree.Panel.LocalScale.X;
        // Stop leaves the pose where it was instead of returning to the start or jumping to the
        // end, and it does not count as completion, so the callback stays silent.
        for (int i = 0; i < 5; i++) m_Rig.Frame(0.1f);
        Assert.Equal(frozen, tree.Panel.LocalScale.X);
        Assert.Equal(0, done);
    }

    [Fact]
    public void PlayCanOverrideTheClipsLoopFlag()
    {
        var tree = Build();
        tree.Player.AddClip(ShowClip(loop: true));
        int done = 0;
        tree.Player.Play("Show", loop: false, () => done++);
        // Eleven steps pass the 1 s length. Had the clip's own loop flag won, the time would have
        // wrapped to about 0.1 s and the callback would not have run.
        for (int i = 0; i < 11; i++) m_Rig.Frame(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(2f, tree.Panel.LocalScale.X);
    }

    [Fact]
    public void UnscaledPlayerRunsWhileThePauseHoldsAScaledOne()
    {
        // Both trees live in the same engine and share its clock, so the only difference between
        // the players is UnscaledTime.
        var a = Build();
        var b = Build();
        a.Player.AddClip(ShowClip());
        b.Player.AddClip(ShowClip());
        b.Player.UnscaledTime = true;
        a.Player.Play("Show");
        b.Player.Play("Show");
        m_Rig.Core.Time.Pause();
        for (int i = 0; i < 5; i++) m_Rig.Frame(0.1f);
        Assert.Equal(0f, a.Player.Time);
        // Play has already applied the start pose, so the paused panel shows 0.5 rather than its
        // built scale of 1.
        Assert.Equal(0.5f, a.Panel.LocalScale.X);
        Assert.Equal(0.5f, b.Player.Time, 3);
        Assert.Equal(1f, b.Panel.LocalScale.X, 3);
    }

    [Fact]
    public void TheCompletionCallbackCanChainTheNextClip()
    {
        var tree = Build();
        tree.Player.AddClip(ShowClip());
        tree.Player.AddClip(new UIAnimationClip("Idle", true,
            new UIAnimationTrack("Panel", UIAnimationProperty.Scale, new UIAnimationKey(0f, 1f), new UIAnimationKey(1f, 1.2f))));
        // The callback starts a new clip while the player is still finishing the old one. The
        // player must therefore settle its finished state before calling back, or it would wipe
        // out the playback just started.
        tree.Player.Play("Show", () => tree.Player.Play("Idle"));
        m_Rig.Frame(0.5f);
        m_Rig.Frame(0.6f);
        Assert.True(tree.Player.IsPlaying);
        Assert.Equal("Idle", tree.Player.CurrentClip!.Name);
        // Idle begins at its own zero: the 0.1 s by which Show was overrun is not carried over.
        // Half a second in, the scale is 1 + 0.2 * 0.5 = 1.1, whereas carrying it over would give
        // 1.12.
        m_Rig.Frame(0.5f);
        Assert.Equal(1.1f, tree.Panel.LocalScale.X, 3);
    }

    [Fact]
    public void MissingClipsAndWidgetsAreReported()
    {
        var tree = Build();
        // An unknown clip name throws, while a track that cannot find its target only logs a
        // warning, so one renamed widget does not stop the rest of a clip.
        Assert.Throws<EngineException>(() => tree.Player.Play("Nope"));
        var clip = new UIAnimationClip("Broken", false,
            new UIAnimationTrack("Gone", UIAnimationProperty.Scale, new UIAnimationKey(0f, 0f)),
            new UIAnimationTrack("Panel", UIAnimationProperty.Alpha, new UIAnimationKey(0f, 0f)),
            new UIAnimationTrack("Label", UIAnimationProperty.Alpha, new UIAnimationKey(0f, 0.5f)));
        tree.Player.Play(clip, false);
        // The track on a missing widget and the fade of a widget with nothing to fade are skipped; the rest plays.
        Assert.Equal(2, m_Rig.Log.Count(LogLevel.Warning));
        Assert.Equal(0.5f, tree.Label.Color.A);
        // A track needs at least one key, because without any there is no value to hold.
        Assert.Throws<EngineException>(() => new UIAnimationTrack("x", UIAnimationProperty.Scale));
    }

    /// <summary>
    /// A key is an array of time, value and an optional ease name; active tracks take booleans as
    /// values. Show gives no length, so its last key decides it, while Pulse sets 1.5 s and so
    /// rests on its last value from 0.5 s until it wraps.
    /// </summary>
    private const string Layout = """
    {
      "name": "VictoryForm",
      "components": [
        { "type": "UIAnimationPlayer", "unscaledTime": true, "clips": [
          { "name": "Show", "tracks": [
            { "path": "Root/Panel", "property": "scale", "keys": [[0, 0.6], [0.4, 1.0, "OutBack"]] },
            { "path": "Root", "property": "alpha", "keys": [[0, 0], [0.2, 1]] },
            { "path": "Root/Stars", "property": "active", "keys": [[0, false], [0.3, true]] }
          ] },
          { "name": "Pulse", "loop": true, "length": 1.5, "tracks": [
            { "path": "Root/Panel", "property": "scaleX", "keys": [[0, 1], [0.5, 1.1]] }
          ] }
        ] }
      ],
      "children": [
        { "name": "Root", "components": [{ "type": "CanvasGroup" }], "children": [
          { "name": "Panel", "components": [{ "type": "Image" }] },
          { "name": "Stars", "components": [{ "type": "Image" }] }
        ] }
      ]
    }
    """;

    [Fact]
    public void ALayoutCarriedClipPlaysThroughPauseAndCompletesWithItsCallback()
    {
        var canvas = m_Rig.Canvas();
        var form = UILayout.Load(Layout, canvas.Transform);
        var player = form.GetComponent<UIAnimationPlayer>()!;
        Assert.True(player.UnscaledTime);
        Assert.Equal(0.4f, player.GetClip("Show")!.Length);
        var pulse = player.GetClip("Pulse")!;
        Assert.True(pulse.Loop);
        Assert.Equal(1.5f, pulse.Length);

        var root = form.Transform.Find("Root")!;
        var stars = form.Transform.Find("Root/Stars")!.GameObject;
        bool done = false;
        // The engine is paused before Play, so the clip can only advance through the unscaledTime
        // flag read from the layout.
        m_Rig.Core.Time.Pause();
        player.Play("Show", () => done = true);
        Assert.Equal(0f, root.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(stars.ActiveSelf);
        for (int i = 0; i < 3; i++) m_Rig.Frame(0.1f);
        Assert.False(done);
        Assert.Equal(1f, root.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        // The fourth step brings the time to 0.4 s, the full length, and reaching the end is
        // enough to complete; no overshoot is needed.
        m_Rig.Frame(0.1f);
        Assert.True(done);
        Assert.True(stars.ActiveSelf);
        Assert.Equal(1f, form.Transform.Find("Root/Panel")!.LocalScale.X, 4);
    }

    [Fact]
    public void SavedLayoutsKeepTheirClips()
    {
        var canvas = m_Rig.Canvas();
        var form = UILayout.Load(Layout, canvas.Transform);
        var json = UILayout.Save(form);
        var again = UILayout.Load(json, canvas.Transform);
        var a = form.GetComponent<UIAnimationPlayer>()!;
        var b = again.GetComponent<UIAnimationPlayer>()!;
        Assert.Equal(a.UnscaledTime, b.UnscaledTime);
        Assert.Equal(a.Clips.Count, b.Clips.Count);
        // Clips are compared through their JSON text, which covers names, tracks and keys at once.
        // The ease and property checks that follow read the loaded objects, so a value dropped by
        // the writer on both sides would still be noticed.
        for (int i = 0; i < a.Clips.Count; i++) Assert.Equal(a.Clips[i].ToJson().ToJsonString(), b.Clips[i].ToJson().ToJsonString());
        Assert.Equal(Ease.OutBack, b.GetClip("Show")!.Tracks[0].Keys[1].Ease);
        Assert.Equal(UIAnimationProperty.ScaleX, b.GetClip("Pulse")!.Tracks[0].Property);
    }

    /// <summary>
    /// The rows cover an unknown property, an empty key list, a key without a value, an unknown
    /// ease, a negative time, a missing name, and wrong JSON types for value, time and length.
    /// Assert.Throws accepts only the exact exception type, so an error from the JSON reader must
    /// not leak through.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "tracks": [{ "path": "x", "property": "rotation", "keys": [[0, 1]] }] }""")]
    [InlineData("""{ "name": "A", "tracks": [{ "path": "x", "property": "scale", "keys": [] }] }""")]
    [InlineData("""{ "name": "A", "tracks": [{ "path": "x", "property": "scale", "keys": [[0]] }] }""")]
    [InlineData("""{ "name": "A", "tracks": [{ "path": "x", "property": "scale", "keys": [[0, 1, "Wobbly"]] }] }""")]
    [InlineData("""{ "name": "A", "tracks": [{ "path": "x", "property": "scale", "keys": [[-1, 1]] }] }""")]
    [InlineData("""{ "tracks": [] }""")]
    [InlineData("""{ "name": "A", "tracks": [{ "path": "x", "property": "alpha", "keys": [[0, "half"]] }] }""")]
    [InlineData("""{ "name": "A", "tracks": [{ "path": "x", "property": "alpha", "keys": [[null, 1]] }] }""")]
    [InlineData("""{ "name": "A", "length": "long", "tracks": [] }""")]
    public void MalformedClipsAreRefused(string json)
    {
        Assert.Throws<EngineException>(() => UIAnimationClip.Parse(json));
    }

    [Fact]
    public void PlayingALoopAllocatesNothingPerFrame()
    {
        var tree = Build();
        tree.Player.AddClip(new UIAnimationClip("Loop", true,
            new UIAnimationTrack("Panel", UIAnimationProperty.Scale, new UIAnimationKey(0f, 0.5f), new UIAnimationKey(0.5f, 1f, Ease.OutBack)),
            new UIAnimationTrack("Panel/Rewards", UIAnimationProperty.Alpha, new UIAnimationKey(0f, 0f), new UIAnimationKey(0.5f, 1f)),
            new UIAnimationTrack("Title", UIAnimationProperty.Active, new UIAnimationKey(0f, 0f), new UIAnimationKey(0.25f, 1f))));
        tree.Player.Play("Loop");
        // These 3 s of warm-up cover six passes of the 0.5 s loop, so each segment, the wrap and
        // the title's switching on and off have all run before anything is measured.
        for (int i = 0; i < 60; i++) m_Rig.Frame(0.05f);
        long allocated = Allocations.Steady(() => { for (int i = 0; i < 60; i++) m_Rig.Frame(0.05f); });
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 60 frames of a looping clip");
        // Guards against a hollow pass: a player that had stopped would allocate nothing either.
        Assert.True(tree.Player.IsPlaying);
    }
}
