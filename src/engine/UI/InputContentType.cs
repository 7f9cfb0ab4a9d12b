/*
 * Selects whether a field's label masks its text; the stored text stays plain.
 */
namespace Korvale.Engine.UI;

public enum InputContentType
{
    Standard,
    Password,
}
