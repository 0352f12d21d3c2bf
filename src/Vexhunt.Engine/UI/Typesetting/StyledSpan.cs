using Vexhunt.Engine.Rendering;

namespace Vexhunt.Engine.UI.Typesetting;

/// <summary>A piece of text in one style; a null colour means the label's own colour.</summary>
public readonly record struct StyledSpan(string Text, Color? Color, bool Bold);
