/*
 * Draws one screen with the common controls and saves it as a picture. The controls are made by
 * UiFactory on one canvas and placed by hand, then the host runs frames and clicks so that a text
 * field has been used and the dropdown is open when the picture is taken. The test checks that the
 * file exists and that the dropdown is expanded; it does not compare pixels, so the look itself
 * has to be judged by eye.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Platform.Tests.UI.Controls;

public sealed class ControlsPictureTests
{
    [Fact]
    public void The_controls_draw_with_an_open_dropdown_in_front()
    {
        using var host = new TestHost(1280, 800);
        Canvas canvas = UiFactory.Canvas("canvas");
        Image bg = UiFactory.Panel(canvas.Object, "bg", Theme.Background, 0f);
        UiFactory.Fill(bg.Transform);
        Button b = UiFactory.Button(canvas.Object, "button", "Detect");
        UiFactory.PlaceTopLeft(b.Transform, 40, 40, 160, 40);
        Toggle t1 = UiFactory.Toggle(canvas.Object, "t1", "Show all boxes", isOn: true);
        UiFactory.PlaceTopLeft(t1.Transform, 40, 100, 220, 40);
        Toggle t2 = UiFactory.Toggle(canvas.Object, "t2", "Off toggle");
        UiFactory.PlaceTopLeft(t2.Transform, 40, 150, 220, 40);
        Slider s = UiFactory.Slider(canvas.Object, "slider", 0, 10, 3);
        UiFactory.PlaceTopLeft(s.Transform, 40, 210, 240, 24);
        InputField f = UiFactory.InputField(canvas.Object, "input", "Type a name");
        UiFactory.PlaceTopLeft(f.Transform, 40, 260, 260, 40);
        // Starts with Greek text, so the picture also shows letters beyond the Latin ones.
        InputField f2 = UiFactory.InputField(canvas.Object, "input2", "Type a name", "Καλημέρα");
        UiFactory.PlaceTopLeft(f2.Transform, 40, 320, 260, 40);
        ScrollView v = UiFactory.ScrollView(canvas.Object, "list");
        UiFactory.PlaceTopLeft(v.Transform, 360, 40, 300, 240);
        // Twelve rows of 32 need at least 384 in height and the view has 240, so the list
        // overflows and has to be clipped.
        for (int i = 0; i < 12; i++)
        {
            Text row = UiFactory.Label(v.Content!.Object, "row" + i, "Row " + i);
            row.Object.AddComponent<KitLens.Platform.UI.Layout.LayoutElement>().PreferredHeight = 32;
        }
        Dropdown d = UiFactory.Dropdown(canvas.Object, "models", ["Model A", "Model B", "Model C"]);
        UiFactory.PlaceTopLeft(d.Transform, 720, 40, 220, 40);
        // Frames run before the clicks so that the controls have been laid out by the time they
        // are hit.
        host.Step(2);
        host.Click(f2.Object.Path);
        // Clicked last, so that no later click can close the list before the picture is saved.
        host.Click(d.Object.Path);
        host.Step();
        // The name is fixed and the file is not deleted, so the picture can be opened after the
        // run.
        string path = Path.Combine(Path.GetTempPath(), "kitlens-controls.png");
        host.SavePng(path);
        Assert.True(File.Exists(path));
        Assert.True(d.IsExpanded);
    }
}
