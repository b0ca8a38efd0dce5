using System.Numerics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>Pictures of hidden panels are made before they are first shown, in whatever way they came into the scene.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class PreparedPictureTests
{
    const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><circle cx='5' cy='5' r='4' fill='#3a6'/></svg>";

    // A level's recipe pages are copies made under one of its roots in the last step of its
    // build: no root comes or goes, and their pictures were left to the first frames of play.
    [DisplayFact]
    public void A_hidden_picture_copied_under_a_root_long_after_the_scene_settled_is_made_on_the_next_frame()
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false });
        var canvas = new SceneObject(engine, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var panel = new SceneObject(engine, "Panel");
        panel.SetParent(canvas, worldPositionStays: false);
        var rect = panel.AddBehaviour<RectTransform>();
        rect.SizeDelta = new Vector2(120, 120);
        panel.AddBehaviour<Image>().Sprite = Sprite.FromSvg(Svg, "Sprites/First");
        panel.SetActive(false);

        int frame = 0, before = -1, after = -1;
        RaylibHost.Run(engine, new WindowOptions { IgnoreSavedPlacement = true, VSync = false }, () =>
        {
            frame++;
            var renderer = (RaylibRenderer)engine.Renderer!;
            // Well past the frames in which the preparer keeps looking at a scene that just changed.
            if (frame == 400)
            {
                before = renderer.LiveTextures;
                var copy = engine.Instantiate(panel, canvas);
                copy.GetBehaviour<Image>()!.Sprite = Sprite.FromSvg(Svg.Replace("#3a6", "#a36", StringComparison.Ordinal), "Sprites/Second");
            }
            if (frame == 403) after = renderer.LiveTextures;
            return frame >= 403;
        });

        Assert.True(before > 0, "the first panel's picture was made while the scene settled");
        Assert.Equal(before + 1, after);
    }
}
