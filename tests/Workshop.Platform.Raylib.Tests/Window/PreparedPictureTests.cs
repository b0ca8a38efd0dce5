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
    // A results panel's star is drawn empty, then switched to the full star as it fills: a
    // picture named as an alternate is made with the scene, so the switch makes no texture.
    [DisplayTheory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_picture_an_image_is_switched_to_later_is_made_with_the_scene_when_it_is_named(bool named, int madeAtTheSwitch)
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false });
        var canvas = new SceneObject(engine, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var panel = new SceneObject(engine, "Panel");
        panel.SetParent(canvas, worldPositionStays: false);
        panel.AddBehaviour<RectTransform>().SizeDelta = new Vector2(120, 120);
        var image = panel.AddBehaviour<Image>();
        image.Sprite = Sprite.FromSvg(Svg, "Sprites/Empty");
        var full = Sprite.FromSvg(Svg.Replace("#3a6", "#fc3", StringComparison.Ordinal), "Sprites/Full");
        if (named) image.Alternates = [full];
        panel.SetActive(false);

        int frame = 0, before = -1, after = -1;
        RaylibHost.Run(engine, new WindowOptions { IgnoreSavedPlacement = true, VSync = false }, () =>
        {
            frame++;
            var renderer = (RaylibRenderer)engine.Renderer!;
            if (frame == 300)
            {
                before = renderer.LiveTextures;
                panel.SetActive(true);
                image.Sprite = full;
            }
            if (frame == 303) after = renderer.LiveTextures;
            return frame >= 303;
        });

        Assert.True(before > 0, "the panel's picture was made while the scene settled");
        Assert.Equal(before + madeAtTheSwitch, after);
    }
    // The loading screen's card zooms a little as it fades out, over a step of the sizes its
    // rounded rectangles are made at: it is drawn from the ones it has. Twice the size is a new one.
    [DisplayTheory]
    [InlineData(1.06f, 0)]
    [InlineData(2f, 1)]
    public void A_rounded_panel_zoomed_a_little_is_drawn_from_the_texture_it_has(float zoom, int made)
    {
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLog = false });
        var canvas = new SceneObject(engine, "Canvas");
        canvas.AddBehaviour<Canvas>();
        var card = new SceneObject(engine, "Card");
        card.SetParent(canvas, worldPositionStays: false);
        // Just under a step of the texture sizes (640 pixels at this size), so the zoom crosses it.
        card.AddBehaviour<RectTransform>().SizeDelta = new Vector2(630, 380);
        card.AddBehaviour<Image>().CornerRadius = 16;

        int frame = 0, before = -1, after = -1;
        RaylibHost.Run(engine, new WindowOptions { IgnoreSavedPlacement = true, VSync = false, Width = 1280, Height = 720 }, () =>
        {
            frame++;
            var renderer = (RaylibRenderer)engine.Renderer!;
            if (frame == 300)
            {
                before = renderer.LiveTextures;
                card.LocalScale = new Vector3(zoom, zoom, 1f);
            }
            if (frame == 303) after = renderer.LiveTextures;
            return frame >= 303;
        });

        Assert.True(before > 0, "the card's rectangle was made while the scene settled");
        Assert.Equal(before + made, after);
    }
}
