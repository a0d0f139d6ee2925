/*
 * Checks what still works when the render backend asks for no draw list. One test runs two equal
 * scenes side by side, with and without the list, and compares camera callbacks, detail levels and
 * statistics; the other clicks a button without a list. Scene builds the first test's objects, and
 * its Calls components write into one log per engine.
 */
using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

public class SkippedListTests
{
    /// <summary>Counts its camera's calls, in the order the cameras get them.</summary>
    sealed class Calls : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, as the callbacks add to it unchecked.
        /// </summary>
        public List<string> Seen = null!;
        public override void OnPreRender() => Seen.Add("pre " + GameObject.Name);
        public override void OnPostRender() => Seen.Add("post " + GameObject.Name);
    }

    /// <summary>
    /// The skip flag is the only difference between two scenes built here. The caller disposes the
    /// returned host.
    /// </summary>
    static (Host Engine, List<string> Log, LODGroup Group, MeshRenderer Block) Scene(bool skip)
    {
        var engine = new Host(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ThreadedBackground = false, Renderer = new NullRenderBackend { SkipList = skip } });
        var log = new List<string>();
        var main = RenderScene.MainCamera(engine);
        main.Depth = 0;
        main.GameObject.AddComponent<Calls>().Seen = log;
        var back = new GameObject(engine, "back").AddComponent<Camera>();
        // Made second but with the lower depth, so it renders first; the expected log depends on
        // this.
        back.Depth = -5;
        back.GameObject.AddComponent<Calls>().Seen = log;
        var block = RenderScene.Block(engine, "block", Vector3.Zero);
        // A static block gives the normal scene something to merge, so that no static batches in
        // the skipped one means something.
        RenderScene.Block(engine, "rock", new Vector3(3f, 0f, 0f)).IsStatic = true;

        var root = new GameObject(engine, "tree");
        var group = root.AddComponent<LODGroup>();
        var near = new GameObject(engine, "near", root.Transform).AddComponent<MeshRenderer>();
        near.Mesh = MeshBuilder.Box(Vector3.One, Color.White);
        var far = new GameObject(engine, "far", root.Transform).AddComponent<MeshRenderer>();
        far.Mesh = MeshBuilder.Box(Vector3.One * 0.5f, Color.White);
        // The near mesh is for a height of at least half the view, the far one down to a
        // twentieth.
        group.SetLODs([new LOD(0.5f, near), new LOD(0.05f, far)]);
        group.RecalculateBounds();
        return (engine, log, group, block);
    }

    [Fact]
    public void WithoutAListTheCamerasAndLevelsBehaveAsWithOneButNothingIsDrawnOrVisible()
    {
        var (built, builtLog, builtGroup, builtBlock) = Scene(skip: false);
        var (skipped, skippedLog, skippedGroup, skippedBlock) = Scene(skip: true);
        using (built)
        using (skipped)
        {
            for (int f = 0; f < 3; f++)
            {
                built.Frame(1 / 60f);
                skipped.Frame(1 / 60f);
            }
            // The view is 10 units high, so the one-unit tree goes from about 0.1 of it to 0.6,
            // past the near level's 0.5.
            builtGroup.Transform.LocalScale = skippedGroup.Transform.LocalScale = new Vector3(6f);
            built.Frame(1 / 60f);
            skipped.Frame(1 / 60f);

            // Four entries are one frame's worth: two cameras with two calls each.
            Assert.Equal(["pre back", "post back", "pre Main Camera", "post Main Camera"], builtLog.Take(4));
            Assert.Equal(builtLog, skippedLog);
            Assert.Equal(0, builtGroup.CurrentLevel);
            Assert.Equal(builtGroup.CurrentLevel, skippedGroup.CurrentLevel);
            Assert.Equal(built.Rendering.Stats.Cameras, skipped.Rendering.Stats.Cameras);

            Assert.True(builtBlock.IsVisible);
            Assert.False(skippedBlock.IsVisible);
            Assert.True(built.Rendering.Stats.ItemsDrawn > 0);
            Assert.Equal(0, skipped.Rendering.Stats.ItemsDrawn);
            Assert.Equal(0, skipped.Rendering.List.ItemCount);
            Assert.Equal(0, skipped.Rendering.StaticBatchCount);
            // Three frames before the growth and one after: the backend still gets every frame.
            Assert.Equal(4, ((NullRenderBackend)skipped.Rendering.Backend!).Frames);
        }
    }
    [Fact]
    public void WithoutAListTheInterfaceIsStillLaidOutAndWorked()
    {
        var input = new Vantor.Engine.Tests.Interface.HeldInput();
        using var engine = new Host(new EngineOptions { InputSource = input, ScreenWidth = 1280, ScreenHeight = 720, ThreadedBackground = false, Renderer = new NullRenderBackend { SkipList = true } });
        var canvas = Vantor.Engine.Interface.Canvas.Create(engine);
        var button = Vantor.Engine.Tests.Interface.InterfaceRig.At(Vantor.Engine.Interface.InterfaceKit.Button(canvas.RectTransform, "b", "Go"), 100, 100, 200, 50);
        int clicks = 0;
        button.Clicked += () => clicks++;
        void Frame() => engine.Frame(1 / 60f);
        Frame();
        // Inside the button, which covers x 100 to 300 and y 100 to 150.
        input.Pointer = new Vector2(150, 120);
        Frame();
        // Press and release each get a frame of their own, so the interface sees both states;
        // together they must make one click.
        input.Button = true;
        Frame();
        input.Button = false;
        Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(100, 100), new Vector2(button.RectTransform.ScreenRect.X, button.RectTransform.ScreenRect.Y));
    }
}
