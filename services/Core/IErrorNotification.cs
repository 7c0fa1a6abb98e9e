// IErrorNotification: the short animated notice a screen plays for a general failure (the
// screens' errorNotification component implements it).
namespace Services;

public interface IErrorNotification
{
    void Play();
}
