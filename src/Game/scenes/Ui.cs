/*
 * Builds scene widgets in one call: Object creates and places a scene object, and the widget
 * helpers add a component to it, fill in its fields and hand that component back. Callers reach
 * the object itself through the component's GameObject, to nest children or hide it. ClickSound
 * makes the player that callers pass to Button. Nothing is kept here, so all state lives in the
 * scene.
 */
using System.Numerics;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>Small constructors for the widgets scene data is made of.</summary>
public static class Ui
{
    /// <summary>
    /// Callers give a child's rect relative to its parent: an avatar at (16, 30) in a seat panel at
    /// (10, 740) belongs at (26, 770) on the screen.
    /// </summary>
    public static GameObject Object(Scene scene, GameObject? parent, string name, RectF rect)
    {
        GameObject o = scene.Create(name, parent);
        o.Position = new Vector2(rect.X, rect.Y);
        o.Size = new Vector2(rect.Width, rect.Height);
        return o;
    }

    public static Panel Panel(Scene scene, GameObject? parent, string name, RectF rect, Rgba color, float radius = 0, bool blocks = false)
    {
        Panel panel = Object(scene, parent, name, rect).AddComponent<Panel>();
        panel.color = color;
        panel.cornerRadius = radius;
        panel.blocksPointer = blocks;
        return panel;
    }

    public static Label Label(Scene scene, GameObject? parent, string name, RectF rect, string text, float size, Rgba color, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        Label label = Object(scene, parent, name, rect).AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        label.wrap = wrap;
        return label;
    }

    /// <summary>A button with a caption; <paramref name="click"/> runs after the click sound.</summary>
    public static Button Button(Scene scene, GameObject? parent, string name, RectF rect, string caption, Rgba color, Rgba textColor, Action? click, ButtonClickSoundPlayer? sound, float fontSize = 28)
    {
        GameObject o = Object(scene, parent, name, rect);
        Button button = o.AddComponent<Button>();
        button.color = color;
        // Chosen from the caption's colour, so light text gets a dark disabled button and dark
        // text a light one.
        button.disabledColor = Theme.DisabledUnder(textColor);
        // Registered ahead of the action to keep the sound first; a null sound leaves the button
        // silent.
        if (sound is not null)
        {
            button.AddListener(sound.PlayButtonSound);
        }

        if (click is not null)
        {
            button.AddListener(click);
        }

        // The caption shares the button's object, so hiding the button hides both.
        Label label = o.AddComponent<Label>();
        label.text = caption;
        label.fontSize = fontSize;
        label.color = textColor;
        return button;
    }

    /// <summary>The scene's click sound and its on/off setting, on the object "SoundManager".</summary>
    public static ButtonClickSoundPlayer ClickSound(Scene scene)
    {
        // Each call creates another "SoundManager", so build one per scene and share it among the
        // buttons.
        GameObject o = scene.Create("SoundManager");
        ButtonClickSoundPlayer sound = o.AddComponent<ButtonClickSoundPlayer>();
        AudioSource click = o.AddComponent<AudioSource>();
        click.clip = scene.Runtime.Resources.LoadClip("sounds/click");
        sound.audioPlayer = click;
        return sound;
    }

    /// <summary>
    /// Callers with a sprite pass white as the colour; without one, the colour and ellipse flag
    /// describe a plain shape, such as the chip mark.
    /// </summary>
    public static Image Image(Scene scene, GameObject? parent, string name, RectF rect, Rgba color, Sprite? sprite = null, bool ellipse = false)
    {
        Image image = Object(scene, parent, name, rect).AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        image.ellipse = ellipse;
        return image;
    }
}
