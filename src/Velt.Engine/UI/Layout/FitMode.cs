/*
 * Selects which reported size, if any, a fitter applies to an axis.
 */
namespace Velt.Engine;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
