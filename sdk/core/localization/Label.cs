using System.Globalization;
using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;
using UIFont = Platform.UI.Font;

namespace Sdk.Core.Localization;

/// <summary>
/// The UI text for anything that may be translated: shows the translation of a key, or a direct text, with
/// parameters and a case format, in a font that draws it, shrunk (and re-wrapped when allowed) to fit its
/// rectangle. It follows language switches, rectangle size changes and every change of its inputs at once.
/// Writing <see cref="Value"/> shows a direct text; <see cref="InitialText"/> is what the canvas shows until the
/// label's first update.
/// </summary>
public class Label : Text, ILocalizedLabel, IContentContainer<string>, IContentContainer<int>, IContentContainer<float>
{
    private readonly LocalizedLabelController labelController = new();
    /// <summary>Fit the text into the rectangle (the canvas then neither wraps nor sizes it).</summary>
    public bool fitToTransform = true;
    private bool isInitialized;
    private int defaultFontSize;
    private Vector2 size;
    private int _seenGeometry = -1;

    public event Action<ILocalizedLabel>? FontChanged;

    public Label()
    {
        SupportRichText = false;
        RaycastTarget = false;
    }

    public LocalizedLabelController Controller => labelController;
    public bool IsInitialized => isInitialized;

    // ---- properties (content sets these) ----

    /// <summary>The font size at scale 1; the canvas size when not set.</summary>
    public int DefaultFontSize
    {
        get => defaultFontSize;
        set
        {
            if (defaultFontSize == value) return;
            defaultFontSize = value;
            labelController.MarkDirty();
        }
    }

    /// <summary>The label's own font by resource name; a different one replaces the font the label validates.</summary>
    public new string Font
    {
        get => base.Font;
        set
        {
            if (value == base.Font) return;
            base.Font = value;
            if (isInitialized) labelController.InitialFont = FontAsset;
        }
    }

    public bool AlwaysApplyBiDi
    {
        get => labelController.AlwaysApplyBiDi;
        set => labelController.AlwaysApplyBiDi = value;
    }

    public LocalizedLabelController.WrapMode Wrapping
    {
        get => labelController.wrapMode;
        set => Change(ref labelController.wrapMode, value);
    }

    public int MaxWrapLines
    {
        get => labelController.maxWrapLines;
        set => Change(ref labelController.maxWrapLines, value);
    }

    public bool UseNonLocalizedTextInput
    {
        get => labelController.useNonLocalizedTextInput;
        set => Change(ref labelController.useNonLocalizedTextInput, value);
    }

    /// <summary>The direct text (a format string when there are parameters), shown when <see cref="UseNonLocalizedTextInput"/> is set.</summary>
    public string NonLocalizedText
    {
        get => labelController.nonLocalizedText;
        set => Change(ref labelController.nonLocalizedText, value ?? "");
    }

    public bool UseLanguageFontForNonLocalized
    {
        get => labelController.useLanguageFontForNonLocalized;
        set => Change(ref labelController.useLanguageFontForNonLocalized, value);
    }

    /// <summary>The translation key; changes the key only, not whether the direct text is shown.</summary>
    public string LocalizedStringKey
    {
        get => labelController.localizedStringKey;
        set => Change(ref labelController.localizedStringKey, value ?? "");
    }

    [NotContent]
    public string LocaleKey
    {
        get => LocalizedStringKey;
        set => LocalizedStringKey = value;
    }

    /// <summary>The values of the placeholders {0}, {1} ...; setting replaces the list itself.</summary>
    public List<string> Parameters
    {
        get => labelController.parameters;
        set
        {
            labelController.parameters = value ?? new List<string>();
            labelController.MarkDirty();
        }
    }

    public TextCaseFormat CaseFormat
    {
        get => labelController.caseFormat;
        set => Change(ref labelController.caseFormat, value);
    }

    /// <summary>The text shown; writing it shows that text directly.</summary>
    [NotContent]
    public override string Value
    {
        get => base.Value;
        set => SetTextDirectly(value);
    }

    /// <summary>What the canvas shows until the label's first update (the text set in the scene).</summary>
    public string InitialText
    {
        get => base.Value;
        set => base.Value = value;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        labelController.MarkDirty();
    }

    // ---- text ----

    public virtual void SetText(string? key) => labelController.SetText(key);
    public virtual void SetText(string? key, params string?[]? parameters) => labelController.SetText(key, parameters);
    public virtual void SetText(string? key, string? p1) => labelController.SetText(key, new[] { p1 });
    public virtual void SetText(string? key, string? p1, string? p2) => labelController.SetText(key, new[] { p1, p2 });
    public virtual void SetText(string? key, string? p1, string? p2, string? p3) => labelController.SetText(key, new[] { p1, p2, p3 });

    public virtual void SetTextDirectly(string? text) => labelController.SetTextDirectly(text);
    public virtual void SetTextDirectly(string? text, params string?[]? parameters) => labelController.SetTextDirectly(text, parameters);
    public virtual void SetTextDirectly(string? text, string? p1) => labelController.SetTextDirectly(text, new[] { p1 });
    public virtual void SetTextDirectly(string? text, string? p1, string? p2) => labelController.SetTextDirectly(text, new[] { p1, p2 });
    public virtual void SetTextDirectly(string? text, string? p1, string? p2, string? p3) => labelController.SetTextDirectly(text, new[] { p1, p2, p3 });

    public virtual void SetParameter(int index, string? value) => labelController.SetParameter(index, value);
    public virtual void SetParameters(params string?[]? parameters) => labelController.SetParameters(parameters);
    public virtual void SetParameters(string? p1) => labelController.SetParameters(new[] { p1 });
    public virtual void SetParameters(string? p1, string? p2) => labelController.SetParameters(new[] { p1, p2 });
    public virtual void SetParameters(string? p1, string? p2, string? p3) => labelController.SetParameters(new[] { p1, p2, p3 });

    string IContentContainer<string>.Content
    {
        get => Value;
        set => SetTextDirectly(value);
    }

    int IContentContainer<int>.Content
    {
        get => int.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        set => SetTextDirectly(value.ToString(CultureInfo.InvariantCulture));
    }

    float IContentContainer<float>.Content
    {
        get => float.TryParse(Value, NumberStyles.Any, CultureInfo.InvariantCulture, out var v) ? v : 0f;
        set => SetTextDirectly(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Called after every update; for subclasses.</summary>
    protected virtual void UpdatedInternal() { }

    // ---- what the controller sees ----

    float ILocalizedLabel.MaximumWidth => size.X;
    float ILocalizedLabel.MaximumHeight => size.Y;
    float ILocalizedLabel.LineSpacing => LineSpacing;
    int ILocalizedLabel.FontSize => defaultFontSize;
    bool ILocalizedLabel.Resize => fitToTransform;
    bool ILocalizedLabel.IsActive => IsActiveAndEnabled;
    bool ILocalizedLabel.SupportRichText => SupportRichText;
    FontStyle ILocalizedLabel.FontStyle => FontStyle;
    SceneObject? ILocalizedLabel.Context => IsDestroyed ? null : SceneObject;
    float ILocalizedLabel.FontPixelScale => 1f;

    UIFont ILocalizedLabel.Font
    {
        get => FontAsset;
        set
        {
            if (!ReferenceEquals(value, FontAsset)) FontChanged?.Invoke(this);
            base.Font = value.Name;
        }
    }

    void ILocalizedLabel.ApplyScale(float scale) => FontSize = (int)MathF.Floor(defaultFontSize * scale);
    void ILocalizedLabel.SetText(string text) => base.Value = text;
    void ILocalizedLabel.Updated() => UpdatedInternal();

    // ---- life ----

    protected override void OnEnable()
    {
        base.OnEnable();
        Initialize();
        labelController.Update();
    }

    private void Initialize()
    {
        if (isInitialized) return;
        if (UIFont.Get(base.Font) is null) Log.Error($"Font is missing on label \"{Name}\"! Please set default font in the inspector.", SceneObject);
        size = RectTransform.Rect.Size;
        _seenGeometry = RectTransform.GeometryVersion;
        if (defaultFontSize <= 0) defaultFontSize = FontSize;
        if (fitToTransform)
        {
            HorizontalOverflow = HorizontalWrapMode.Overflow;
            VerticalOverflow = VerticalWrapMode.Overflow;
            ResizeTextForBestFit = false;
        }
        labelController.SetLabel(this);
        isInitialized = true;
    }

    /// <summary>Follows size changes of the rectangle before the frame is drawn.</summary>
    protected override void LateUpdate()
    {
        if (!isInitialized || _seenGeometry == RectTransform.GeometryVersion) return;
        _seenGeometry = RectTransform.GeometryVersion;
        var now = RectTransform.Rect.Size;
        if (now == size) return;
        size = now;
        labelController.MarkDirty();
    }

    public override float PreferredWidth => fitToTransform ? MathF.Max(labelController.PreferredWidth, base.PreferredWidth) : base.PreferredWidth;

    public override float PreferredHeight => fitToTransform ? MathF.Max(labelController.PreferredHeight, base.PreferredHeight) : base.PreferredHeight;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!isInitialized) return;
        labelController.Unregister();
        isInitialized = false;
    }
}
