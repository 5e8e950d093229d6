namespace Velt.Engine;

/// <summary>
/// A record that names one control of its template for a script (a view's binding). A reference it
/// cannot resolve (no such object, or an object without that control) is a warning, not an error: the
/// object is still made, with that reference left null, so one bad binding does not take a screen away.
/// </summary>
public interface ITemplateBinding
{
}
