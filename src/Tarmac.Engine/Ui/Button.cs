using System.Reflection;
using System.Text.Json;

namespace Tarmac.Engine.Ui;

/// <summary>
/// A call of a component's public operation by name with no argument or one float, bool or
/// integer. Bound once when its file is read, so a wrong name is a content error, not a silent miss.
/// </summary>
[Record]
public sealed class Binding : ICustomPersist, ICopyable
{
    public Component? Target;
    public string Operation = "";
    /// <summary>The argument as the file gave it: a number or true/false; null for none.</summary>
    public JsonElement? Argument;
    private Action? _call;

    public Binding() { }

    public Binding(Component target, string operation, object? argument = null)
    {
        Target = target;
        Operation = operation;
        if (argument != null) Argument = JsonSerializer.SerializeToElement(argument);
        string? error = Bind();
        if (error != null) throw new ArgumentException(error);
    }

    /// <summary>Resolves the operation; returns what is wrong, or null.</summary>
    public string? Bind()
    {
        _call = null;
        if (Target == null) return "the binding has no target";
        MethodInfo? best = null;
        foreach (MethodInfo m in Target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != Operation || m.ReturnType != typeof(void) && m.ReturnType != typeof(System.Collections.IEnumerator)) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (Argument == null ? ps.Length == 0 : ps.Length == 1 && IsArgType(ps[0].ParameterType)) { best = m; break; }
        }
        if (best == null)
            return Argument == null
                ? $"{Target.GetType().Name} has no public operation '{Operation}' without arguments"
                : $"{Target.GetType().Name} has no public operation '{Operation}' taking one float, bool or integer";
        object?[] args = [];
        if (Argument is JsonElement a)
        {
            Type pt = best.GetParameters()[0].ParameterType;
            object? value = ConvertArgument(a, pt);
            if (value == null) return $"'{Operation}' takes {pt.Name}, and {a.GetRawText()} is not one";
            args = [value];
        }
        Component target = Target;
        MethodInfo method = best;
        _call = () =>
        {
            object? result = method.Invoke(target, args);
            if (result is System.Collections.IEnumerator routine) target.StartSequence(routine);
        };
        return null;
    }

    private static bool IsArgType(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(bool);

    private static object? ConvertArgument(JsonElement a, Type t)
    {
        if (t == typeof(bool)) return a.ValueKind is JsonValueKind.True or JsonValueKind.False ? a.GetBoolean() : null;
        if (a.ValueKind != JsonValueKind.Number) return null;
        if (t == typeof(int)) return a.TryGetInt32(out int i) ? i : null;
        float f = (float)a.GetDouble();
        return float.IsFinite(f) ? f : null;
    }

    /// <summary>Calls the bound operation; a failure inside it is logged like any hook's.</summary>
    public void Invoke()
    {
        if (_call == null || Target == null || Target.IsDestroyed) return;
        try
        {
            _call();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Target.Engine.Log.Error(e.InnerException, $"{Target}.{Operation}");
        }
    }

    public void Read(JsonElement e, ReadContext ctx)
    {
        if (!e.TryGetProperty("target", out _)) ctx.Error("a binding needs a target \"@id/Type\"");
        if (!e.TryGetProperty("operation", out _)) ctx.Error("a binding needs an operation");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            ctx.Push("." + p.Name);
            switch (p.Name)
            {
                case "target":
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.StartsWith('@'))
                    {
                        string text = p.Value.GetString()!;
                        ctx.Later(() => Target = ctx.ResolveReference(text, typeof(Component)) as Component);
                    }
                    else ctx.Error("target is a reference \"@id/Type\"");
                    break;
                case "operation":
                    if (p.Value.ValueKind == JsonValueKind.String) Operation = p.Value.GetString()!;
                    else ctx.Error("operation is a text");
                    break;
                case "arg":
                    if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) Argument = p.Value.Clone();
                    else ctx.Error("arg is a number or true/false");
                    break;
                default:
                    ctx.Error($"unknown key '{p.Name}' of a binding (target, operation, arg)");
                    break;
            }
            ctx.Pop();
        }
        ctx.Later(() =>
        {
            if (Target == null) return;
            string? error = Bind();
            if (error != null) ctx.Error(error);
        });
    }

    public void Write(Utf8JsonWriter w, WriteContext ctx)
    {
        w.WriteStartObject();
        if (Target != null) w.WriteString("target", ctx.ReferenceTo(Target));
        w.WriteString("operation", Operation);
        if (Argument is JsonElement a)
        {
            w.WritePropertyName("arg");
            a.WriteTo(w);
        }
        w.WriteEndObject();
    }

    public void CopyInto(object target, Func<object?, object?> remap)
    {
        var b = (Binding)target;
        b.Target = remap(Target) as Component;
        b.Operation = Operation;
        b.Argument = Argument;
        if (b.Target != null) b.Bind();
    }
}

/// <summary>Who holds a button down. A button is held while any holder holds it.</summary>
[Flags]
public enum ButtonHolder
{
    None = 0,
    /// <summary>The mouse, a finger or a script's press.</summary>
    Pointer = 1,
    /// <summary>The button's <see cref="Button.Action"/>, or menu focus and accept (keyboard or gamepad).</summary>
    Keys = 2,
}

/// <summary>
/// A button: a click calls its click bindings; press and release bindings serve held buttons
/// (the driving pedals). The window, scripts and tests all go through <see cref="Click"/>,
/// <see cref="Press"/> and <see cref="Release"/>. A key and a finger on the same button are
/// merged: the press bindings run when the first holder arrives and the release bindings when the
/// last one leaves, so letting go of a key never cancels a finger that still holds the button.
/// </summary>
public sealed class Button : Component
{
    public string Text = "";
    public float FontSize = 28;
    public Rgba TextColor = Rgba.White;
    public Rgba NormalColor = new(0.16f, 0.45f, 0.85f, 1f);
    public Rgba HoverColor = new(0.25f, 0.55f, 0.95f, 1f);
    public Rgba PressedColor = new(0.1f, 0.3f, 0.6f, 1f);
    public Texture? Texture;
    public bool Interactable = true;
    /// <summary>An action of the input map that holds the button like a finger does ("back", "left"); its keys are the player's to choose.</summary>
    public string Action = "";
    /// <summary>Menu focus can land here (off for the driving controls, which the action map already drives).</summary>
    public bool Focusable = true;
    /// <summary>Where menu focus starts when the button's screen appears.</summary>
    public bool DefaultFocus;
    public Binding[] OnClick = [];
    public Binding[] OnPress = [];
    public Binding[] OnRelease = [];

    [NotPersisted] public bool IsHovered;

    /// <summary>Left and right on the focused button call this (−1 or +1) instead of moving the focus: an option's value.</summary>
    public Action<int>? OnAdjust { get; set; }
    private ButtonHolder _holders;

    public bool IsHeld => _holders != ButtonHolder.None;
    public ButtonHolder Holders => _holders;

    public void Click()
    {
        if (!Interactable) return;
        foreach (Binding b in OnClick) b.Invoke();
    }

    /// <summary>The pointer presses the button.</summary>
    public void Press() => Hold(ButtonHolder.Pointer);

    /// <summary>The pointer lets go of the button.</summary>
    public void Release() => LetGo(ButtonHolder.Pointer);

    public void Hold(ButtonHolder holder)
    {
        if (!Interactable || holder == ButtonHolder.None || (_holders & holder) == holder) return;
        bool first = _holders == ButtonHolder.None;
        _holders |= holder;
        if (first)
            foreach (Binding b in OnPress) b.Invoke();
    }

    public void LetGo(ButtonHolder holder)
    {
        if ((_holders & holder) == ButtonHolder.None) return;
        _holders &= ~holder;
        if (_holders != ButtonHolder.None) return;
        foreach (Binding b in OnRelease) b.Invoke();
    }

    /// <summary>A button that is hidden lets go of every holder, so a pedal cannot stick down.</summary>
    protected override void OnDisabled() => LetGo(ButtonHolder.Pointer | ButtonHolder.Keys);
}
