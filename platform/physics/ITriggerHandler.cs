namespace Versefold.Platform.Collision;

/// <summary>A component told of the 3D trigger contacts of its object: enter, stay (each frame) and exit.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
