namespace Versefold.Platform.Collision;

/// <summary>A component told of the 2D trigger contacts of its object: enter, stay (each frame) and exit.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerStay2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other);
}
