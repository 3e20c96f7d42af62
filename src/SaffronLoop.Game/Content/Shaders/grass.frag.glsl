#version 330
// A blade's pixel takes the colour its corners carry.
in vec3 fColor;

out vec4 finalColor;

void main()
{
    finalColor = vec4(fColor, 1.0);
}
