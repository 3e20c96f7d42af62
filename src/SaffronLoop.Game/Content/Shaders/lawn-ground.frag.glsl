#version 330
// The soil under the lawn's blades, lit per vertex with no texture: the blades hide its detail, and under a
// software rasteriser a pixel here then costs nothing beyond its depth test.
in vec3 vTint;
in vec3 vAdd;

out vec4 finalColor;

void main()
{
    finalColor = vec4(vTint + vAdd, 1.0);
}
