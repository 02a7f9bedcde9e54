namespace Gloopa.Engine.UI;
public sealed class UiSystem { public static UiSystem? current; public bool IsOverUi(System.Numerics.Vector2 p) => false; }
